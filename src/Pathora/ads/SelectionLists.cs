namespace Services.Ads.Utilites;

/// <summary>Something with a relative weight in a <see cref="RandomList{T}"/>.</summary>
public interface IRandomElement
{
    float GetProbability();
}

/// <summary>
/// Draws elements at random, each weighted by its probability. The weight sum is the one computed by the last
/// <see cref="UpdateProbability"/>: weights changed since then keep the old draw range until it is called.
/// </summary>
public sealed class RandomList<T> where T : IRandomElement
{
    public T[] queue;
    public float probability_sum;

    public RandomList(T[] _queue)
    {
        queue = _queue ?? [];
        UpdateProbability();
    }

    public int Count => queue.Length;
    public T[] List => queue;

    public void UpdateProbability()
    {
        float sum = 0;
        for (int i = 0; i < queue.Length; i++) sum += queue[i].GetProbability();
        probability_sum = sum;
    }

    /// <summary>Draws once; on failure (all weights 0, or a draw on the sum itself) gives the first element and false.</summary>
    public bool GetRandom(ref T randomItem)
    {
        var r = Rand.Range(0f, probability_sum);
        float s = 0;
        for (int i = 0; i < queue.Length; i++)
        {
            s += queue[i].GetProbability();
            if (r < s)
            {
                randomItem = queue[i];
                return true;
            }
        }
        Log.Error("RandomList send null");
        randomItem = queue.Length > 0 ? queue[0] : default!;
        return false;
    }
}

/// <summary>Hands out the elements of an array in turn, starting again after the last.</summary>
public sealed class CycledQueue<T>
{
    public T[]? queue;
    public int index;

    public CycledQueue(T[]? _queue) => queue = _queue;

    public int Count => queue?.Length ?? 0;

    public bool Next(ref T? obj)
    {
        if (queue == null || index < 0 || index >= queue.Length)
        {
            obj = default;
            return false;
        }
        obj = queue[index];
        index++;
        if (index >= queue.Length) index = 0;
        return true;
    }

    public T? GetCurrent() => queue != null && index >= 0 && index < queue.Length ? queue[index] : default;
}
