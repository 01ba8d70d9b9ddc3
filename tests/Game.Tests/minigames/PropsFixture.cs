using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// The props on a stepped clock with the real 3D world and a real script host whose "SmallGameManager"
/// functions write what they hear into the global list "calls" ("OnColliderEnter 1 2" ...).
/// </summary>
internal sealed class PropsFixture : IDisposable
{
    public const float Dt = 0.02f;

    public const string Recorder = """
        calls = {}
        SmallGameManager = {}
        for _, n in ipairs({ 'OnColliderEnter', 'OnColliderExit', 'OnTriggerEnter', 'OnTriggerExit' }) do
          SmallGameManager[n] = function(a, b) calls[#calls + 1] = n .. ' ' .. a .. ' ' .. b end
        end
        """;

    public readonly ResourceFixture Res = new();
    public readonly LuaManager Lua;

    public PropsFixture(string main = Recorder)
    {
        Debugger.useLog = true;
        Engine.Loop.EngineLoop.Initialize();
        Engine.Loop.Time.fixedDeltaTime = Dt;
        Lua = Res.StartScripts(main);
    }

    public Lua.LuaState State => Lua.lua!;

    /// <summary>Frames of <see cref="Dt"/> for the seconds given: one fixed step a frame.</summary>
    public void Seconds(float s) => Res.Step((int)MathF.Round(s / Dt), Dt);

    public void Step(int frames, float dt) => Res.Step(frames, dt);

    /// <summary>What the script functions heard since the last call.</summary>
    public List<string> Heard()
    {
        using var t = State.GetGlobal<Lua.LuaTable>("calls");
        var got = t!.ToList<string>();
        Lua.DoString("calls = {}");
        return got;
    }

    public bool Logged(LogType type, string fragment) => Res.Logged(type, fragment);

    public int Count(string fragment) => Res.Console.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>A box of side 1 with a body that gravity leaves alone, facing <paramref name="forward"/>, with its id.</summary>
    public static EntityBase Entity(string name, int id, Vector3 at, Vector3 forward, bool trigger = false)
    {
        var go = new SceneObject(name);
        go.transform.position = at;
        go.transform.rotation = VectorMath.LookRotation(forward);
        go.AddComponent<BoxCollider>()!.isTrigger = trigger;
        go.AddComponent<Rigidbody>()!.useGravity = false;
        var e = go.AddComponent<EntityBase>()!;
        e.Id = id;
        return e;
    }

    /// <summary>A standing trigger box with an obstacle record of the given id.</summary>
    public static Obstacle Obstacle(string name, int id, Vector3 at, Vector3 size)
    {
        var go = new SceneObject(name);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>()!;
        box.size = size;
        box.isTrigger = true;
        var o = go.AddComponent<Obstacle>()!;
        o.Id = id;
        var label = new SceneObject("hp");
        label.transform.SetParent(go.transform, false);
        o.Text = label.AddComponent<TextMesh>();
        return o;
    }

    /// <summary>A floor whose step marker stands at <paramref name="markerX"/>, carrying an object that starts at the floor's origin.</summary>
    public static (MoveFloor Floor, Transform Carried, Transform Marker) Floor(float moveTime, float markerX)
    {
        var go = new SceneObject("floor");
        go.SetActive(false);
        var carried = new SceneObject("carried").transform;
        carried.SetParent(go.transform, false);
        var marker = new SceneObject("marker").transform;
        marker.SetParent(go.transform, false);
        marker.localPosition = new Vector3(markerX, 0, 0);
        var floor = go.AddComponent<MoveFloor>()!;
        floor.MoveObj = carried;
        floor.MoveDisObj = marker;
        floor.MoveTime = moveTime;
        floor.mat = new Material("conveyor", MeshRenderer.DefaultShader);
        go.SetActive(true);
        return (floor, carried, marker);
    }

    /// <summary>A line with a curve component over the curve (0,0,0) → (3,0,0) with handles (1,1,0) and (-1,1,0), and the drawer.</summary>
    public static AdvLineDrawer Drawer(float drawTime)
    {
        var go = new SceneObject("curve");
        go.AddComponent<LineRenderer>();
        var geo = go.AddComponent<GeoBezierLine>()!;
        var drawer = go.AddComponent<AdvLineDrawer>()!;
        geo.points = [Vector3.Zero, new Vector3(1, 1, 0), new Vector3(-1, 1, 0), new Vector3(3, 0, 0)];
        geo.bezier.Set(geo.points[0], geo.points[1], geo.points[2], geo.points[3]);
        drawer.drawTime = drawTime;
        return drawer;
    }

    public void Dispose() => Res.Dispose();
}
