namespace BundleTool;

/// <summary>One bundle file of the map; its text form is name:size.</summary>
public sealed class VKRBundleMapItem
{
    public const char splitchar = ':';

    private string _name = "";
    internal string _finalName = "";
    internal string _md5 = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int Size { get; set; }

    public override string ToString() =>
        _name + splitchar + Size.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
