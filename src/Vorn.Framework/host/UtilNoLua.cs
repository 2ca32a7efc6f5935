namespace LibVornNoLua;

/// <summary>
/// The script scrambler of the script bundle: every byte from an offset on is XORed with one key byte.
/// Scrambling and unscrambling are the same transform. It hides the scripts from a casual look and
/// is not encryption.
/// </summary>
public static class UtilNoLua
{
    /// <summary>
    /// Base key shared with the content build that scrambles the scripts. This is only the default:
    /// the host overwrites it at start from the game's settings ("codeKey" in game.json).
    /// </summary>
    public static byte codeKey = 0x5C;

    public static void LuaCodeEncrypt(ref byte[] bytes, int offset, byte key = 0) => Transform(bytes, offset, key);

    public static void LuaCodeDecrypt(ref byte[] bytes, int offset, byte key = 0) => Transform(bytes, offset, key);

    // A negative offset counts as 0; an offset at or past the end changes nothing.
    private static void Transform(byte[] bytes, int offset, byte key)
    {
        if (bytes is null) return;
        byte k = unchecked((byte)(codeKey + key));
        for (int i = Math.Max(offset, 0); i < bytes.Length; i++) bytes[i] ^= k;
    }
}
