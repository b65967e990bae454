/*
 * Options are parsed first, then the catalogue text, its tag and the icons are built in memory,
 * and only then does the web host start. Handlers answer from those prepared bytes, so an edited
 * catalogue shows up after a restart. The catalogue and icon routes both go through Serve, which
 * decides between a full answer and a 304. Requests run concurrently and share two counters,
 * changed through Interlocked.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

// A local games catalogue server for playing and testing the more-games screen:
//   dotnet run --project tools/CatalogueServer -- --port 5080 [--catalogue FILE]
// It listens on 127.0.0.1 only, serves "/api/v1.0/games" from the catalogue file (with an ETag) and
// "/icons/NAME.png", icons drawn at start for every thumb the catalogue names. It also takes analytics uploads
// at "/collect/BACKEND" (answered 200 and counted). --fail-every N answers every Nth request 503 with
// Retry-After: 1, for soaks of a server that fails now and then.

int port = 5080;
int failEvery = 0;
long requests = 0, uploads = 0;
string catalogueFile = Path.Combine(AppContext.BaseDirectory, "catalogue.json");
// A value that fails its guard drops to the default case and ends the program with code 2: port 0
// or 65536, or --fail-every 1. Each accepted value is skipped by advancing i, or it would be read
// as an option itself.
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536:
            port = p;
            i++;
            break;
        case "--catalogue" when i + 1 < args.Length:
            catalogueFile = Path.GetFullPath(args[++i]);
            break;
        case "--fail-every" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 1:
            failEvery = n;
            i++;
            break;
        case "--help":
            Console.WriteLine("Usage: CatalogueServer [--port N] [--catalogue FILE] [--fail-every N]   (listens on 127.0.0.1)");
            return 0;
        default:
            Console.Error.WriteLine("CatalogueServer: unknown or incomplete option '" + args[i] + "'");
            return 2;
    }
}

var root = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
// The address goes in before hashing and icon drawing, so the tag changes with the port and the
// icon names come from the text that clients receive.
var body = File.ReadAllText(catalogueFile).Replace("{root}", root, StringComparison.Ordinal);
var catalogueBytes = Encoding.UTF8.GetBytes(body);
var catalogueTag = Tag(catalogueBytes);
var icons = IconArt.ForCatalogue(body);

// Empty Args keep the host from reading this program's own options as its configuration.
var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
builder.WebHost.UseUrls(root);
builder.Logging.SetMinimumLevel(LogLevel.Warning);
var app = builder.Build();
if (failEvery > 0)
{
    app.Use(async (http, next) =>
    {
        // Runs ahead of the routes, so requests for icons, uploads and unknown paths count too.
        // With N = 3, requests 3, 6 and 9 get the 503 and never reach a handler.
        if (Interlocked.Increment(ref requests) % failEvery == 0)
        {
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            http.Response.Headers.RetryAfter = "1";
            return;
        }
        await next(http);
    });
}

app.MapGet("/", () => Results.Text("Games catalogue: " + root + "/api/v1.0/games\n"));
app.MapGet("/api/v1.0/games", (HttpContext http) => Serve(http, catalogueBytes, catalogueTag, "application/json; charset=utf-8"));
app.MapGet("/icons/{file}", (HttpContext http, string file) =>
    icons.TryGetValue(file, out var png) ? Serve(http, png.bytes, png.tag, "image/png") : Results.NotFound());
// The attribution service names the app after its address: /collect/appsflyer/APP_ID.
app.MapPost("/collect/{**backEnd}", async (HttpContext http, string backEnd) =>
{
    // At most a megabyte a request is read; the body itself is not kept.
    var buffer = new byte[64 << 10];
    long read = 0;
    int n;
    // The running total is tested after each chunk: a body of exactly 1,048,576 bytes passes,
    // while one byte more gets 413 and is not counted as an upload.
    while ((n = await http.Request.Body.ReadAsync(buffer)) > 0)
        if ((read += n) > 1 << 20) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
    Interlocked.Increment(ref uploads);
    return Results.Ok();
});
app.MapGet("/collect", () => Results.Text(Interlocked.Read(ref uploads).ToString(CultureInfo.InvariantCulture) + " uploads\n"));

Console.WriteLine("Catalogue server on " + root + " (" + icons.Count + " icons); stop with Ctrl+C");
app.Run();
return 0;

static IResult Serve(HttpContext http, byte[] bytes, string tag, string type)
{
    // Set before the comparison so that a 304 carries the tag as well. "no-cache" lets a client
    // store the answer but makes it ask again before reuse.
    http.Response.Headers.ETag = tag;
    http.Response.Headers.CacheControl = "no-cache";
    if (http.Request.Headers.IfNoneMatch.ToString() == tag) return Results.StatusCode(StatusCodes.Status304NotModified);
    return Results.Bytes(bytes, type);
}

static string Tag(byte[] bytes) => IconArt.Tag(bytes);

/// <summary>App icons drawn in code: a game's colour with a light motif around a plain centre.</summary>
static class IconArt
{
    const int Side = 256;

    /// <summary>
    /// Sixteen hex digits are the first 8 bytes of the hash; the quotes are part of the ETag syntax
    /// and of the comparison in Serve.
    /// </summary>
    public static string Tag(byte[] bytes) => "\"" + Convert.ToHexString(SHA256.HashData(bytes))[..16].ToLowerInvariant() + "\"";

    static readonly Dictionary<string, (byte r, byte g, byte b)> s_colours = new(StringComparer.Ordinal)
    {
        ["Linkora"] = (230, 70, 95),
        ["Dot Fall"] = (50, 160, 235),
        ["Pathora"] = (120, 90, 225),
        ["Tilewise"] = (245, 175, 35),
        ["Knotty"] = (45, 195, 115),
    };

    public static Dictionary<string, (byte[] bytes, string tag)> ForCatalogue(string catalogue)
    {
        var result = new Dictionary<string, (byte[], string)>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(catalogue);
        int k = 0;
        foreach (var g in doc.RootElement.GetProperty("games").EnumerateArray())
        {
            var name = g.GetProperty("name").GetString() ?? "";
            var thumb = g.GetProperty("gameThumb").GetString() ?? "";
            var slash = thumb.LastIndexOf("/icons/", StringComparison.Ordinal);
            // Entries without an "/icons/" address are skipped before k advances, so they use up
            // no motif. If two entries name the same file, the later icon replaces the earlier.
            if (slash < 0) continue;
            // 7 is the length of "/icons/", so ".../icons/a.png" gives the key "a.png" that the
            // icon route looks up.
            var file = thumb[(slash + 7)..];
            var colour = s_colours.TryGetValue(name, out var c) ? c : Hashed(name);
            var png = Png(Draw(colour, k++));
            result[file] = (png, Tag(png));
        }
        return result;
    }

    /// <summary>
    /// Gives a name the same colour on every run, each channel from 80 to 239: a hash byte of 200
    /// gives 80 + 40 = 120.
    /// </summary>
    static (byte, byte, byte) Hashed(string name)
    {
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(name));
        return ((byte)(80 + h[0] % 160), (byte)(80 + h[1] % 160), (byte)(80 + h[2] % 160));
    }

    static byte[] Draw((byte r, byte g, byte b) c, int motif)
    {
        var px = new byte[Side * Side * 4];
        for (int y = 0; y < Side; y++)
        {
            for (int x = 0; x < Side; x++)
            {
                // Slightly lighter at the top; the motif stays clear of the centre.
                float shade = 1.12f - 0.24f * y / Side;
                // The half pixel puts the centre between pixels 127 and 128, at -0.5 and 0.5,
                // which keeps distances symmetric.
                float dx = x - Side / 2 + 0.5f, dy = y - Side / 2 + 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Motifs 0 to 3 serve the first four icons drawn; every later one gets the knot.
                bool light = motif switch
                {
                    0 => d > 70 && d < 90,                                                       // a ring
                    1 => ((x / 32) + (y / 32)) % 2 == 0 && d > 64 && (x % 32 - 16) * (x % 32 - 16) + (y % 32 - 16) * (y % 32 - 16) < 80, // dots
                    2 => d > 64 && MathF.Abs(dx - dy) < 12,                                      // a path
                    3 => d > 64 && (Math.Abs(x % 64 - 32) < 3 || Math.Abs(y % 64 - 32) < 3),     // tiles
                    _ => d > 64 && MathF.Abs(MathF.Sin(d / 9f)) < 0.25f,                         // a knot of rings
                };
                int i = (y * Side + x) * 4;
                px[i] = light ? (byte)245 : Clamp(c.r * shade);
                px[i + 1] = light ? (byte)245 : Clamp(c.g * shade);
                px[i + 2] = light ? (byte)245 : Clamp(c.b * shade);
                px[i + 3] = 255;
            }
        }
        return px;
    }

    /// <summary>
    /// Shading can pass 255: 245 * 1.12 rounds to 274, which a bare byte cast would wrap to 18.
    /// </summary>
    static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    static byte[] Png(byte[] rgba)
    {
        using var ms = new MemoryStream();
        Pathora.Art.Png.Write(ms, Side, Side, rgba);
        return ms.ToArray();
    }
}
