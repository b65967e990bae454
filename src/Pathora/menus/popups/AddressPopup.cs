using static PopupKit;

/// <summary>
/// Shown when an address (the store page, another game's page) cannot be opened on this computer — no browser, or
/// none that answers — with the address itself, so the player can open it another way.
/// </summary>
public static class AddressPopup
{
    public static GameObject Build(GameObject parent, MenuUI menu)
    {
        var p = Said.Keys(Popup(parent, "CannotOpen", "", ""), "address.title");
        var t = p.root.AddComponent<FreeHintsTheme>();
        var ok = PopupButton(p, "Accept", 0, () => Close(menu.addressMessage));
        p.texts[1].text = "";
        p.texts[1].fontSize = 34; // an address is one long word
        t.text = p.texts;
        t.circles = ok.circle;
        t.background = p.back;
        t.acceptIcon = ok.icon;
        menu.addressText = p.texts[1];
        return p.root;
    }

    /// <summary>Opens a web address; when that fails, the popup shows it. True when it opened.</summary>
    public static bool Open(string address)
    {
        if (Application.OpenURL(address, () => Shown(address))) return true;
        Shown(address);
        return false;
    }

    /// <summary>An address has no spaces to wrap at: broken after a '/', '?' or '&amp;' so no line passes the width.</summary>
    public static string Lines(string address, int width)
    {
        var sb = new System.Text.StringBuilder();
        int start = 0;
        while (address.Length - start > width)
        {
            var cut = -1;
            for (int i = start + width; i > start; i--)
                if (address[i - 1] is '/' or '?' or '&') { cut = i; break; }
            if (cut <= start) cut = start + width;
            sb.Append(address, start, cut - start).Append('\n');
            start = cut;
        }
        return sb.Append(address, start, address.Length - start).ToString();
    }

    /// <summary>Shows a web address that could not be opened (nothing for anything but an http or https address).</summary>
    public static void Shown(string address)
    {
        var m = MenuUI.instance;
        if (m?.addressMessage == null || m.addressText == null) return;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return;
        Said.Key(m.addressText, "address.body", ("address", Lines(uri.AbsoluteUri, 36)));
        m.addressMessage.SetActive(true);
    }
}
