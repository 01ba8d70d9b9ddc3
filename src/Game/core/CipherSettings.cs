namespace Game;

/// <summary>
/// The key of the scripts' DES text cipher, kept here rather than in every script. Scripts that still
/// pass their own key keep working; the one-argument forms of Encrypt and Decrypt use this one.
/// </summary>
public static class CipherSettings
{
    static CipherSettings() => Engine.EngineStatics.Register("Game.CipherSettings", ResetForTests);

    public const string DefaultDesKey = "kq7x";

    /// <summary>Four UTF-16 units (eight key bytes); "DesKey" of "app.txt" overrides it at start-up.</summary>
    public static string DesKey = DefaultDesKey;

    public static void ResetForTests() => DesKey = DefaultDesKey;
}
