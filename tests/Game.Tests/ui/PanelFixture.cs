/*
 * Sets up everything a panel test needs in one constructor, where the order matters. Panel
 * templates go into a bundle before the resource manager starts, the script bundles are written
 * before the Lua manager initialises, and the UI hierarchy stands before the UIManager is added.
 * Tests then open panels through Ui, advance frames with Step and read what the scripts heard with
 * Calls or TakeCalls. The record itself lives in the Lua global "calls".
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;
using Lua;
using static Game.Tests.ResourceFixture;

namespace Game.Tests;

/// <summary>
/// The asset manager over temp bundles, a script host whose GetUILuaTable hands every panel a table
/// that records its calls, and the UI hierarchy of scene "Game": "UIRoot" with "UICamera",
/// "ClickLayer_30", six layer-slot roots and the fixed root under a <see cref="UITopMgr"/>.
/// </summary>
internal sealed class PanelFixture : IDisposable
{
    public readonly ResourceFixture Res = new();
    public readonly LuaManager Lua;
    public readonly UIManager Ui;
    public readonly UITopMgr Top;
    public readonly SceneObject Root;
    public readonly Transform[] Slots;
    public readonly Transform Fixed;

    /// <summary>
    /// The recorder looks up the global "calls" on each write, so replacing that table starts a
    /// fresh record without touching the panels' functions. An event is stored as one line:
    /// OnEvent(57, 7, 3, go) on panel Shop becomes "Shop.OnEvent 57 7 3 Shop - #4", where "-" means
    /// no fifth argument and #4 is the argument count, trailing nils included. A panel named
    /// NoTable gets nil, for tests of a panel without a script table.
    /// </summary>
    const string Recorder = """
        calls = {}
        local function rec(s) calls[#calls + 1] = s end
        LuaUIManager = {
          GetUILuaTable = function(name)
            if name == 'NoTable' then return nil end
            local t = {}
            for _, f in ipairs({ 'OnInit', 'OnOpen', 'OnClose', 'OnDestroy', 'OnHide', 'OnShow' }) do
              t[f] = function(go) rec(name .. '.' .. f) end
            end
            t.OnEvent = function(...)
              local id, ctl, value, go, orig = ...
              rec(name .. '.OnEvent ' .. id .. ' ' .. ctl .. ' ' .. tostring(value) .. ' ' .. go.name .. ' ' .. (orig and orig.name or '-') .. ' #' .. select('#', ...))
            end
            return t
          end,
        }
        function DispatchEventUIOpen(m) rec('open ' .. m.uiName) end
        function DispatchEventUIClose(m) rec('close ' .. m.uiName) end
        function PanelUnLoad.OnTips() rec('tips') end
        bgm = {}
        Data = { PlayBgmByUIName = function(n) bgm[#bgm + 1] = n end }
        """;

    /// <summary>Panels by name: (layer, cache rule, stack rule); each template's root carries its UISystem.</summary>
    public PanelFixture(params (string Name, UILayer Layer, UIState State, AutoManageLevel Level)[] panels)
    {
        Res.Env.ToString();
        // Each row maps a prefab name to its bundle. "Later" is listed in bundle "late", which
        // this constructor does not write, unlike "panels".
        var prefabs = panels.Select(p => new[] { p.Name, "p", "panels" }).Append(["UI_BlurScreen", "p", "panels"]).Append(["Later", "p", "late"]).ToArray();
        Res.WriteData(prefabs: prefabs);
        var items = panels.Select(p => Template(p.Name, PanelJson(p.Name, p.Layer, p.State, p.Level))).ToList();
        items.Add(Template("UI_BlurScreen", """{"name":"UI_BlurScreen","rect":{},"components":[{"type":"Game.CameraVague"}]}"""));
        Res.WriteBundle(true, "panels", [.. items]);
        Res.Rm.OnInit();

        // Each script folder gets a bundle, left empty except for "logic", which carries Main.
        foreach (string folder in LuaLoader.BundleFolders)
        {
            var scripts = new List<BundleWriter.Item>();
            // PanelUnLoad must exist before the recorder text runs, because defining
            // PanelUnLoad.OnTips indexes that table and would raise an error on nil.
            if (folder == "logic") scripts.Add(new("Main.lua.bytes", AssetKinds.Text, Encoding.UTF8.GetBytes("PanelUnLoad = {}\n" + Recorder)));
            Res.WriteBundle(false, AppConst.LuaPrefix + folder, [.. scripts]);
        }
        Lua = Res.BootObject.AddComponent<LuaManager>();
        Lua.Init();

        Root = new SceneObject("UIRoot");
        Root.AddComponent<RectTransform>();
        Root.AddComponent<Canvas>();
        var camera = new SceneObject("UICamera");
        camera.AddComponent<Camera>();
        camera.transform.SetParent(Root.transform, false);
        new SceneObject("ClickLayer_30").transform.SetParent(Root.transform, false);
        var topObject = new SceneObject("UITop");
        Stretch(topObject.AddComponent<RectTransform>());
        topObject.transform.SetParent(Root.transform, false);
        Slots = new Transform[6];
        for (int i = 0; i < Slots.Length; i++)
        {
            var slot = new SceneObject("Layer" + i);
            Stretch(slot.AddComponent<RectTransform>());
            slot.transform.SetParent(topObject.transform, false);
            // Slots sort 1000 apart, from 0 for Layer0 to 5000 for Layer5, which leaves room for
            // orders in between.
            slot.AddComponent<Canvas>().sortingOrder = i * 1000;
            Slots[i] = slot.transform;
        }
        var fixedRoot = new SceneObject("Fixed");
        Stretch(fixedRoot.AddComponent<RectTransform>());
        fixedRoot.transform.SetParent(topObject.transform, false);
        Fixed = fixedRoot.transform;
        // Inactive while the component is added, so its Awake waits until the slot list and fixed
        // layer are assigned; it runs on the activation below.
        topObject.SetActive(false);
        Top = topObject.AddComponent<UITopMgr>();
        Top.m_TopUIList = Slots;
        Top.m_FixedLayer = Fixed;
        topObject.SetActive(true);

        Ui = Res.BootObject.AddComponent<UIManager>();
    }

    static void Stretch(RectTransform rt)
    {
        // Anchors at opposite corners with a zero size delta make the rect exactly as large as its
        // parent.
        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        rt.sizeDelta = System.Numerics.Vector2.Zero;
    }

    /// <summary>
    /// The enum names are written as text into the component's fields. Only a panel named "Wrong"
    /// gets a uiName, "Other", which differs from its prefab name; the other panels leave the field
    /// out.
    /// </summary>
    static string PanelJson(string name, UILayer layer, UIState state, AutoManageLevel level) =>
        "{\"name\":\"" + name + "\",\"rect\":{\"anchorMin\":[0,0],\"anchorMax\":[1,1],\"sizeDelta\":[0,0]},\"components\":[{\"type\":\"Game.UISystem\",\"fields\":{\"layer\":\"" + layer +
        "\",\"uiState\":\"" + state + "\",\"autoManageLevel\":\"" + level + "\"" + (name == "Wrong" ? ",\"uiName\":\"Other\"" : "") + "}}],\"children\":[{\"name\":\"Body\",\"rect\":{}}]}";

    public List<string> Calls()
    {
        // The list is built before the table handle is released, so callers may keep it after the
        // script side changes.
        using var t = Lua.lua!.GetGlobal<LuaTable>("calls");
        return t!.ToList<string>();
    }

    /// <summary>The recorded calls since the last look, and a fresh record.</summary>
    public List<string> TakeCalls()
    {
        // Read first, then replaced: a call recorded after this lands in the new table and turns
        // up in the next take.
        var got = Calls();
        Lua.DoString("calls = {}");
        return got;
    }

    public void Step(int frames = 1, float dt = 1f / 60f) => Res.Step(frames, dt);

    public bool Shown(string name) => Ui.IsUIOpen(name);

    public void Dispose() => Res.Dispose();
}
