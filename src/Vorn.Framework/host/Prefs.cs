using Vorn.Engine;

namespace Game;

/// <summary>The persistent preferences store as the scripts see it.</summary>
public static class Prefs
{
    public static void SetInt(string key, int value) => PrefsStore.SetInt(key, value);

    public static int GetInt(string key, int defaultValue = 0) => PrefsStore.GetInt(key, defaultValue);

    public static void SetString(string key, string value) => PrefsStore.SetString(key, value);

    public static string GetString(string key, string defaultValue = "") => PrefsStore.GetString(key, defaultValue);

    public static void SetFloat(string key, float value) => PrefsStore.SetFloat(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => PrefsStore.GetFloat(key, defaultValue);

    public static void DeleteAll() => PrefsStore.DeleteAll();

    public static void DeleteKey(string key) => PrefsStore.DeleteKey(key);

    public static bool HasKey(string key) => PrefsStore.HasKey(key);

    /// <summary>Writes pending changes to storage now.</summary>
    public static void Save() => PrefsStore.Save();
}
