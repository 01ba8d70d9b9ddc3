namespace Engine.Platform;

/// <summary>
/// The running platform. The numbers are the platform codes game scripts already compare against
/// (Android 11, iPhone 8, ...), so they are fixed: never renumber them.
/// </summary>
public enum RuntimePlatform
{
    OSXEditor = 0,
    OSXPlayer = 1,
    WindowsPlayer = 2,
    WindowsEditor = 7,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    LinuxEditor = 16,
}
