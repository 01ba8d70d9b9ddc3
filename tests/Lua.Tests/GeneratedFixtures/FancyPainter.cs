namespace Lua.Tests.GeneratedFixtures;

/// <summary>Derives from an exposed class: registers only its own members, linked to Painter as base.</summary>
[LuaExport]
public class FancyPainter(string name) : Painter(name)
{
    public override string Kind => "fancy";

    public int Sparkles { get; set; }

    public void Sparkle(int count) => Sparkles += count;

    // A further Describe overload: the base's ones must stay reachable beside it.
    public string Describe(bool flag) => LastDescribed = "bool:" + (flag ? "yes" : "no");
}
