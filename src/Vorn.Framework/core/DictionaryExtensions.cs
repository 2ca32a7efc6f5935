namespace LibVorn;

public static class DictionaryExtensions
{
    /// <summary>
    /// Removes every entry for which <paramref name="filter"/> is true. The keys are collected during one
    /// walk and removed after it, so the dictionary never changes while it is walked.
    /// </summary>
    public static void RemoveAll<TKey, TValue>(this Dictionary<TKey, TValue> dic, Func<TKey, TValue, bool> filter)
    {
        List<TKey> matched = null;
        foreach (var (key, value) in dic)
            if (filter(key, value)) (matched ??= new List<TKey>()).Add(key);
        if (matched is null) return;
        foreach (var key in matched) dic.Remove(key);
    }
}
