namespace Game;

/// <summary>One row of the device table: a GPU name (lower case), its tier and whether it decodes ASTC.</summary>
public sealed record DeviceInfo(string GPUName, int QLevel, bool IsASTC);
