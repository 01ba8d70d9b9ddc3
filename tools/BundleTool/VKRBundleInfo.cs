namespace BundleTool;

/// <summary>What the builder knows of one built bundle.</summary>
public record struct VKRBundleInfo(string Name, int Size, HashSet<string> Assets, HashSet<string> Dependencies);
