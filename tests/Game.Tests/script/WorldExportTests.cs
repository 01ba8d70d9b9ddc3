/*
 * Drives the exported world classes through snippets of Lua, most of which carry their own
 * asserts. Run executes a chunk in the fixture's state, and a failed assert raises a script error
 * that fails the test. Data properties supply the snippets, and the tests put Prelude in front
 * where its helpers are needed. Where C# has to take part, values pass through Lua globals:
 * SetGlobal hands objects in, and the fixture's Global reads results back. Refused numbers are
 * recognised by captured console lines, and wrong arguments by the message a pcall catches.
 */
using Engine;
using Engine.Scene;
using Engine.Tween;

namespace Game.Tests;

/// <summary>
/// The world's cameras, renderers, bodies, colliders and queries as scripts reach them from real LuaJIT:
/// objects made and fitted out by a script, fields set, members called and the results read back;
/// numbers that are not numbers refused with a log line; wrong or missing arguments as script errors. The touch
/// cameras, fitters and shakes the scenes set up stay out of the scripts' reach.
/// </summary>
[Collection("statics")]
public sealed class WorldExportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every snippet gets a fresh
    /// engine and Lua state, and globals such as c, ok and err do not carry over.
    /// </summary>
    readonly ScriptHostFixture _fx = new();

    /// <summary>
    /// The entry script is empty, because Init needs one to load but the snippets bring all the Lua
    /// code themselves.
    /// </summary>
    public WorldExportTests()
    {
        _fx.PackageLua("logic/Main.lua", "");
        _fx.Manager.Init();
    }

    /// <summary>
    /// Tweens are stopped first, while the objects they may act on still exist; the fixture then
    /// destroys the boot object and resets the engine.
    /// </summary>
    public void Dispose()
    {
        TweenManager.KillAll();
        _fx.Dispose();
    }

    /// <summary>
    /// Each call compiles a chunk of its own, so locals end with it. What a later call or C# must
    /// see has to be a global, and Prelude has to be part of the same chunk as the code that uses
    /// it.
    /// </summary>
    void Run(string chunk) => _fx.Manager.lua!.DoString(chunk);

    /// <summary>Helpers every snippet may use: near (approximate equality) and fresh objects fitted out by name.</summary>
    const string Prelude = """
        local function near(a, b, eps) return math.abs(a - b) <= (eps or 1e-4) end
        local function make(name, ...)
          local go = SceneObject.New(name)
          local parts = {}
          for i, kind in ipairs({...}) do
            parts[i] = go:AddComponent(kind)
            assert(parts[i] ~= nil, kind .. " was not added")
          end
          return go, unpack(parts)
        end
        """;

    /// <summary>
    /// The expected numbers follow from the shapes. A box of size 2 centred at z = 5 has its near
    /// face at z = 4, so a ray from the origin hits at distance 4 with normal -1. Mask 9 is 8 + 1,
    /// the bits of layers 3 and 0, and so meets a box on layer 3, while a ray of length 3 ends
    /// before that face. The circle of radius 1 at x = 3 is met at x = 2, within a wider tolerance
    /// of 1e-3. Removing a zone whose box matches none leaves the count at 2.
    /// </summary>
    public static TheoryData<string> Calls => new()
    {
        // A 3D ray from the origin meets a box: the hit's point, normal and collider.
        """
        local box, col = make("box", "BoxCollider")
        box.transform.position = Vector3.New(0, 0, 5)
        col.size = Vector3.New(2, 2, 2)
        local ok, hit = Physics.Raycast(Vector3.New(0, 0, 0), Vector3.New(0, 0, 1), 100, Physics.DefaultRaycastLayers)
        assert(ok, "the ray missed")
        assert(hit.collider == col and hit.transform == box.transform and hit.gameObject == box)
        assert(near(hit.point.z, 4) and near(hit.normal.z, -1) and near(hit.distance, 4))
        local ok2, hit2 = Physics.Raycast(Ray.New(Vector3.New(0, 0, 0), Vector3.New(0, 0, 1)))
        assert(ok2 == true and hit2 ~= nil and hit2.collider == col)
        local missed = Physics.Raycast(Vector3.New(0, 0, 0), Vector3.New(0, 0, -1))
        assert(missed == false)
        """,
        // The layer mask: a box on layer 3 is met by the cameras' mask 9 and not by the default layer alone.
        """
        local box, col = make("box", "BoxCollider")
        box.transform.position = Vector3.New(0, 0, 5)
        box.layer = 3
        assert(Physics.Raycast(Vector3.New(0, 0, 0), Vector3.New(0, 0, 1), 100, LayerMask.GetMask("Default")) == false)
        local ok, hit = Physics.Raycast(Vector3.New(0, 0, 0), Vector3.New(0, 0, 1), 100, 9)
        assert(ok and hit.collider == col)
        assert(Physics.Raycast(Vector3.New(0, 0, 0), Vector3.New(0, 0, 1), 3, 9) == false, "the ray reached past its length")
        assert(LayerMask.NameToLayer("Draggable") == 9 and LayerMask.LayerToName(0) == "Default")
        """,
        // A ray through a camera's screen point meets what the camera looks at.
        """
        local camGo, cam = make("eye", "Camera")
        camGo.transform.position = Vector3.New(0, 0, -10)
        local box, col = make("box", "SphereCollider")
        col.radius = 1
        local ok, hit = Physics.Raycast(cam:ScreenPointToRay(Vector3.New(Screen.width / 2, Screen.height / 2, 0)), 100)
        assert(ok and hit.collider == col and near(hit.point.z, -1) and near(hit.normal.z, -1))
        """,
        // 2D: a ray and a point query meet a circle; its body is found through the collider.
        """
        local disc, body, circle = make("disc", "Rigidbody2D", "CircleCollider2D")
        body.bodyType = RigidbodyType2D.Kinematic
        disc.transform.position = Vector3.New(3, 0, 0)
        circle.radius = 1
        Physics2D.SyncTransforms()
        local hit = Physics2D.Raycast(Vector2.New(0, 0), Vector2.New(1, 0))
        assert(hit.collider == circle and hit.rigidbody == body and hit.transform == disc.transform)
        assert(near(hit.point.x, 2, 1e-3) and near(hit.normal.x, -1, 1e-3))
        assert(Physics2D.OverlapPoint(Vector2.New(3, 0.5)) == circle)
        assert(Physics2D.OverlapPoint(Vector2.New(5, 0)) == nil)
        assert(Physics2D.Raycast(Vector2.New(0, 0), Vector2.New(-1, 0)).collider == nil)
        """,
        // Bodies: set and read back.
        """
        local go, body = make("ball", "Rigidbody2D")
        body.gravityScale = 0
        body.velocity = Vector2.New(2, 3)
        assert(near(body.velocity.x, 2) and near(body.velocity.y, 3))
        body.bodyType = RigidbodyType2D.Static
        assert(body.bodyType == RigidbodyType2D.Static)
        local go3, rb = make("crate", "Rigidbody", "BoxCollider")
        rb.mass = 4
        rb.useGravity = false
        rb.velocity = Vector3.New(0, 1, 0)
        assert(rb.mass == 4 and near(rb.velocity.y, 1))
        assert(go3:GetComponent("BoxCollider").attachedRigidbody == rb)
        """,
        // A drag area's zone list: added in order, removed by box, disabled keys, emptied.
        """
        local area, drag = make("area", "DragComp")
        drag:AddBounds(Bounds.New(Vector3.New(0, 0, 0), Vector3.New(2, 2, 2)), 3)
        drag:AddBounds(Bounds.New(Vector3.New(1, 0, 0), Vector3.New(2, 2, 2)), 5)
        assert(drag.boundsCount == 2 and drag.lastPos == DragComp.NoZone)
        drag:RemoveBounds(Bounds.New(Vector3.New(9, 9, 9), Vector3.New(1, 1, 1)))
        assert(drag.boundsCount == 2)
        drag:RemoveBounds(Bounds.New(Vector3.New(0, 0, 0), Vector3.New(2, 2, 2)))
        assert(drag.boundsCount == 1)
        drag:AddInvalid(5)
        drag:ClearInvalid()
        drag:ResetBounds()
        assert(drag.boundsCount == 0)
        drag.canDrag = false
        drag.controlID = 12
        drag.checkPointOfst = Vector3.New(0, 1, 0)
        assert(not drag.canDrag and drag.controlID == 12 and drag.checkPointOfst.y == 1)
        local b = Bounds.New(Vector3.New(0, 0, 0), Vector3.New(2, 4, 2))
        assert(b:Contains(Vector3.New(0.5, 1.5, 0)) and not b:Contains(Vector3.New(0, 3, 0)) and b.extents.y == 2)
        """,
        // Renderers: a line's points, a sprite's colour, a mesh on a filter.
        """
        local go, line = make("line", "LineRenderer")
        line.positionCount = 2
        line:SetPosition(0, Vector3.New(1, 2, 3))
        line:SetPosition(1, Vector3.New(4, 5, 6))
        line.startWidth = 0.5
        line.useWorldSpace = false
        assert(line.positionCount == 2 and line:GetPosition(1).y == 5 and line.startWidth == 0.5 and not line.useWorldSpace)
        local sgo, sprite = make("sprite", "SpriteRenderer")
        sprite.color = Color.New(1, 0, 0, 1)
        sprite.sortingOrder = 4
        assert(sprite.color.g == 0 and sprite.sortingOrder == 4)
        local mgo, filter, renderer = make("mesh", "MeshFilter", "MeshRenderer")
        local mesh = Mesh.New("quad")
        mesh.vertices = {Vector3.New(0, 0, 0), Vector3.New(1, 0, 0), Vector3.New(0, 1, 0)}
        mesh.triangles = {0, 1, 2}
        filter.sharedMesh = mesh
        assert(filter.sharedMesh == mesh and #mesh.vertices == 3)
        local mat = Material.New("m", "Unlit")
        renderer.sharedMaterial = mat
        mat:SetColor("_Color", Color.New(0, 1, 0, 1))
        assert(renderer.sharedMaterial:GetColor("_Color").g == 1)
        local tgo, trail = make("trail", "TrailRenderer")
        trail.time = 2
        trail:Clear()
        assert(trail.time == 2)
        """,
    };

    /// <summary>
    /// There is no C# assertion: a snippet passes when its chunk runs to the end. The newline keeps
    /// the last line of Prelude apart from the first line of the snippet.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Scripts_fit_out_objects_call_members_and_read_the_results(string snippet) => Run(Prelude + "\n" + snippet);

    [Fact]
    public void A_model_a_script_makes_a_copy_of_has_its_named_nodes_meshes_renderers_and_skin()
    {
        // The model bytes come from the content generator, keyed by file name, so the test needs
        // no model files on disk.
        var files = ContentGen.Models.Files().ToDictionary(f => f.File, f => f.Data);
        // The assets are made in C# and handed over as globals before the chunk runs; the script
        // makes its own copies of them.
        _fx.Manager.lua!.SetGlobal("props", new Engine.Assets.ModelAsset("props", files["props.glb"]));
        _fx.Manager.lua!.SetGlobal("arm", new Engine.Assets.ModelAsset("arm", files["arm.glb"]));
        // Capturing has to begin before the chunk, as the line about the unreadable model is
        // written while the script runs.
        using var capture = EngineConsole.StartCapture();
        // Nodes are found by their path below the copy's root, so the turret is reached as the
        // muzzle's parent. The Lua lists count from 1, which makes bones[1] the first bone. Only
        // junk is left global, for the check in C# that follows.
        Run("""
            assert(props.byteCount > 0)
            local copy = props:Instantiate()
            assert(copy ~= nil, "no copy of the model")
            local muzzle = copy.transform:Find("Base/Turret/Muzzle")
            assert(muzzle ~= nil, "no muzzle node")
            local turret = muzzle.parent.gameObject
            local filter = turret:GetComponent("MeshFilter")
            assert(filter.sharedMesh.subMeshCount == 2)
            local renderer = turret:GetComponent("MeshRenderer")
            assert(renderer ~= nil and #renderer.sharedMaterials >= 1)
            renderer.material:SetColor("_Color", Color.New(0, 0, 1, 1))
            assert(renderer.material:GetColor("_Color").b == 1)
            local skinned = arm:Instantiate().transform:Find("Arm/Skin").gameObject:GetComponent("SkinnedMeshRenderer")
            assert(skinned ~= nil and #skinned.bones == 2 and skinned.bones[1].name == "Root")
            -- Bytes that are no model give no copy, and say so.
            junk = ModelAsset.New("junk", "not a model at all"):Instantiate()
            """);
        // Reading null here proves little alone, since an unset global reads the same; the chunk
        // having run to its end shows that Instantiate returned nil instead of raising.
        Assert.Null(_fx.Global<SceneObject>("junk"));
        // The asset was named "junk", so the log line must tell which model could not be read.
        Assert.Contains(capture.Lines, l => l.Text.Contains("junk", StringComparison.Ordinal));
    }

    /// <summary>A component type a template names, the fields it sets, and what a script then reads of them.</summary>
    public static TheoryData<string, string, string> TemplateParts => new()
    {
        { "Camera", """{ "orthographic": true, "orthographicSize": 3.5, "fieldOfView": 40, "depth": 2, "cullingMask": 9 }""",
            "c.orthographic and c.orthographicSize == 3.5 and c.fieldOfView == 40 and c.depth == 2 and c.cullingMask == 9" },
        { "MeshFilter", "{}", "c.sharedMesh == nil" },
        { "MeshRenderer", """{ "sortingOrder": 3 }""", "c.sortingOrder == 3" },
        { "SkinnedMeshRenderer", """{ "rootBone": { "$ref": "" }, "sortingOrder": 1 }""", "c.rootBone == tpl.transform and c.sortingOrder == 1" },
        { "SpriteRenderer", """{ "color": [1, 0, 0, 1], "flipX": true, "sortingOrder": 2 }""", "c.color.r == 1 and c.color.g == 0 and c.flipX and c.sortingOrder == 2" },
        { "LineRenderer", """{ "startWidth": 0.25, "useWorldSpace": false, "positionCount": 3 }""", "c.startWidth == 0.25 and not c.useWorldSpace and c.positionCount == 3" },
        { "TrailRenderer", """{ "time": 2, "emitting": false }""", "c.time == 2 and not c.emitting" },
        { "Rigidbody", """{ "mass": 3, "useGravity": false, "isKinematic": true }""", "c.mass == 3 and not c.useGravity and c.isKinematic" },
        { "BoxCollider", """{ "size": [1, 2, 3], "center": [0, 1, 0], "isTrigger": true }""", "c.size.z == 3 and c.center.y == 1 and c.isTrigger" },
        { "SphereCollider", """{ "radius": 2 }""", "c.radius == 2" },
        { "CapsuleCollider", """{ "radius": 0.5, "height": 3, "direction": 2 }""", "c.radius == 0.5 and c.height == 3 and c.direction == 2" },
        { "MeshCollider", "{}", "c.sharedMesh == nil" },
        { "Rigidbody2D", """{ "bodyType": "Kinematic", "gravityScale": 0.5, "fixedRotation": true }""",
            "c.bodyType == RigidbodyType2D.Kinematic and c.gravityScale == 0.5 and c.fixedRotation" },
        { "BoxCollider2D", """{ "size": [2, 3], "offset": [1, 0] }""", "c.size.y == 3 and c.offset.x == 1" },
        { "CircleCollider2D", """{ "radius": 1.5, "isTrigger": true }""", "c.radius == 1.5 and c.isTrigger" },
        { "PolygonCollider2D", """{ "points": [[0, 0], [2, 0], [0, 2]] }""", "#c.points == 3 and c.points[2].x == 2" },
        { "DragComp", """{ "controlID": 4, "canDrag": false, "checkPointOfst": [0, 1, 0] }""", "c.controlID == 4 and not c.canDrag and c.checkPointOfst.y == 1" },
        { "ClickTigger", """{ "targetScreenPoint": [0, 0, 10] }""", "c.targetScreenPoint.z == 10" },
        { "WorldPostionToUI", "{}", "c.isPlaying == false" },
    };

    /// <summary>
    /// Each case goes the whole way from JSON through ObjectTemplate to a live component and back
    /// out through the Lua bindings. For the polygon, points [[0, 0], [2, 0], [0, 2]] must read as
    /// three entries with points[2].x == 2, because Lua counts from 1. A case with no fields checks
    /// a default instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(TemplateParts))]
    public void A_template_naming_a_world_component_sets_its_fields_and_a_script_adds_it_by_name(string type, string fields, string check)
    {
        // Started before the template is parsed, so that complaints from parsing, from making the
        // copy and from the script are all caught.
        using var capture = EngineConsole.StartCapture();
        // With two dollar signs only doubled braces are filled in, which leaves the single braces
        // of the JSON as they stand.
        string json = $$"""{ "name": "Part", "components": [ { "type": "{{type}}", "fields": {{fields}} } ] }""";
        var template = Engine.Assets.ObjectTemplate.FromJson("Part", System.Text.Encoding.UTF8.GetBytes(json));
        Assert.NotNull(template);
        var made = template!.Instantiate();
        Assert.NotNull(made);
        // The copy becomes the global tpl, the name that the check expressions use when they
        // compare with the object itself, as in c.rootBone == tpl.transform.
        _fx.Manager.lua!.SetGlobal("tpl", made);
        // c is left global on purpose of the check texts, which all read it. The presence of the
        // component is asserted first, so a missing type fails by name and not as an index of nil.
        Run($"c = tpl:GetComponent('{type}'); assert(c ~= nil, 'no {type} on the copy'); assert({check}, 'the fields of {type} do not read back')");
        // The same type name must also work from a script on a new object, a separate way in from
        // the template.
        Run($"assert(SceneObject.New('byName'):AddComponent('{type}') ~= nil)");
        // A field or component the template could not take would be reported as skipped, even
        // where the check expression does not look at it.
        Assert.DoesNotContain(capture.Lines, l => l.Text.Contains("skipped", StringComparison.Ordinal));
    }

    /// <summary>
    /// The touch cameras and their agents, the screen fitters, the shakes and the scene item data are set up
    /// by the scenes and templates that carry them, not by scripts: no class table of theirs is registered,
    /// and one a script finds on an object by name offers only what every behaviour offers.
    /// </summary>
    [Fact]
    public void A_script_cannot_reach_the_touch_cameras_fitters_shakes_or_item_data()
    {
        // These names are tried as plain globals only; what a script can do with such a component
        // once it holds one is tested further down, on Camera2D and ShareData.
        string[] hidden =
        [
            "Camera2D", "CameraUIAgent", "ArcCamera", "UICamera2D", "Shake", "ShareData", "Camera3D", "CameraHouseAgent",
            "InputHandler", "Camera3DCtrl", "CameraMazeCtrl", "AdvCamRect", "CameraAdjust", "YKCamSizeAdj", "CamAspect",
            "IMUInterface", "Cam2Texture", "VKRCameraShake", "VKREngine",
        ];
        // rawget looks in the globals table itself and passes by any metatable, so a lookup hook
        // can neither raise an error for a missing name nor supply a value.
        foreach (string name in hidden)
            Run($"assert(rawget(_G, '{name}') == nil, '{name} has a class table')");

        // The template may name the hidden types, since templates set them up in C#. The values
        // given here are ones the test can tell apart later: a map of 2000 by 1000 and a single
        // number of item data.
        string json = """
            { "name": "Map", "components": [ { "type": "Camera", "fields": { "orthographic": true } },
              { "type": "Camera2D", "fields": { "mapSize": [2000, 1000] } }, { "type": "ShareData", "fields": { "intData": [4] } } ] }
            """;
        var made = Engine.Assets.ObjectTemplate.FromJson("Map", System.Text.Encoding.UTF8.GetBytes(json))!.Instantiate()!;
        _fx.Manager.lua!.SetGlobal("tpl", made);
        // GetComponent still finds the hidden component, and enabled is readable, but its own
        // members read as nil. Writing one is stricter than reading it: the assignment to
        // moveDecay must raise 'has no property'. The last argument of find turns patterns off, so
        // the text is matched literally.
        Run("""
            local c2 = tpl:GetComponent('Camera2D')
            assert(c2 ~= nil and c2.enabled, 'the camera is not on the copy')
            assert(c2.Move == nil and c2.MoveTo == nil and c2.TweenPosTo == nil and c2.Shake == nil and c2.mapSize == nil and c2.camera == nil)
            local ok, err = pcall(function() c2.moveDecay = 0 end)
            assert(not ok and err:find('has no property', 1, true), tostring(err))
            local data = tpl:GetComponent('ShareData')
            assert(data.intData == nil)
            """);
        // The template's value did arrive in C#, so the nil that the script read for mapSize means
        // the member is hidden, not that it was never set.
        Assert.Equal(new System.Numerics.Vector2(2000, 1000), made.GetComponent<Camera2D>()!.mapSize);
        // The script tried to set this to 0 and failed; the value must still be the 0.075 the
        // component had.
        Assert.Equal(0.075f, made.GetComponent<Camera2D>()!.moveDecay);
    }

    /// <summary>Each snippet hands a value with NaN in it to a camera, transform or body, then checks the state stands.</summary>
    public static TheoryData<string, string> NaNs => new()
    {
        { """
          local go, cam = make("c", "Camera")
          cam.orthographicSize = 3
          cam.orthographicSize = 0/0
          assert(cam.orthographicSize == 3)
          """, "orthographicSize" },
        { """
          local go, cam = make("c", "Camera")
          cam.fieldOfView = 0/0
          assert(cam.fieldOfView == 60)
          """, "fieldOfView" },
        { """
          local go, cam = make("c", "Camera")
          cam.nearClipPlane = 0/0
          cam.farClipPlane = 1/0
          cam.depth = 0/0
          assert(math.abs(cam.nearClipPlane - 0.3) < 1e-6 and cam.farClipPlane == 1000 and cam.depth == 0)
          local p = cam:WorldToScreenPoint(Vector3.New(0, 0, 5))
          assert(p.x == p.x and p.y == p.y, "the camera gives points that are not numbers")
          """, "nearClipPlane" },
        { """
          local go, cam = make("c", "Camera")
          cam.rect = Rect.New(0/0, 0, 1, 1)
          assert(cam.rect.x == 0 and cam.rect.width == 1)
          """, "viewport" },
        { """
          local go = make("t")
          go.transform.position = Vector3.New(1, 2, 3)
          go.transform.position = Vector3.New(0/0, 2, 3)
          assert(go.transform.position.x == 1)
          """, "Transform \"t\"" },
        { """
          local go, body = make("b", "Rigidbody2D")
          body.velocity = Vector2.New(1, 0)
          body.velocity = Vector2.New(0/0, 0)
          body:AddForce(Vector2.New(0/0, 1))
          assert(body.velocity.x == 1)
          """, "velocity" },
        { """
          local go, rb = make("r", "Rigidbody")
          rb.velocity = Vector3.New(0, 0/0, 0)
          rb.mass = 0/0
          assert(rb.velocity.y == 0 and rb.mass == 1)
          """, "velocity" },
        { """
          local before = Physics.gravity
          Physics.gravity = Vector3.New(0, 0/0, 0)
          assert(Physics.gravity == before)
          assert(Physics.Raycast(Vector3.New(0/0, 0, 0), Vector3.New(0, 0, 1)) == false)
          """, "gravity" },
    };

    /// <summary>
    /// In Lua 0/0 gives NaN and 1/0 infinity. After orthographicSize = 3, assigning 0/0 must leave
    /// 3 in place, while a property not set before keeps its default, such as fieldOfView at 60.
    /// NaN is unequal to itself, so p.x == p.x in a snippet is the test that a result is a real
    /// number.
    /// </summary>
    [Theory]
    [MemberData(nameof(NaNs))]
    public void A_number_that_is_not_one_is_refused_with_a_log_line_and_the_state_stands(string snippet, string logged)
    {
        using var capture = EngineConsole.StartCapture();
        // A refused number is not a script error: the chunk has to go on past the bad assignment
        // and reach its asserts, which look at the value kept.
        Run(Prelude + "\n" + snippet);
        // The state alone could stand by silently ignoring the value, so the log line is required
        // too, and it must contain the property or object name given with the case.
        Assert.Contains(capture.Lines, l => l.Text.Contains(logged, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second text is a part of the error message, not the whole. In the messages a vector made
    /// by Vector3.New counts as a table, and a property's new value is argument #2, as the object
    /// comes first. The bare object's GetComponent gives nil, so that case fails in Lua itself when
    /// the method is looked up, before any binding is called.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { "SceneObject.New('bare'):GetComponent('LineRenderer'):SetPosition(0, Vector3.New(0, 0, 0))", "attempt to index a nil value" },
        { "local go, cam = make('c', 'Camera'); cam:ScreenPointToRay(nil)", "no overload of 'Camera.ScreenPointToRay' takes (Camera, nil)" },
        { "local go, cam = make('c', 'Camera'); cam:WorldToScreenPoint()", "no overload of 'Camera.WorldToScreenPoint'" },
        { "local go, cam = make('c', 'Camera'); EngineObject.DestroyImmediate(cam); cam:WorldToScreenPoint(Vector3.New(0, 0, 0))", "destroyed" },
        { "Physics.Raycast(nil)", "no overload of 'Physics.Raycast'" },
        { "Physics2D.Raycast(nil, Vector2.New(1, 0))", "Physics2D.Raycast" },
        { "local a, d = make('a', 'DragComp'); d:AddBounds(nil, 3)", "no overload of 'DragComp.AddBounds' takes (DragComp, nil, number)" },
        { "local m = Mesh.New('m'); m.triangles = 5", "bad argument #2 to 'Mesh.triangles'" },
        { "local m = Mesh.New('m'); m.triangles = {'x'}", "Mesh.triangles" },
        { "local go, line = make('l', 'LineRenderer'); line:SetPosition(nil, Vector3.New(0, 0, 0))", "no overload of 'LineRenderer.SetPosition' takes (LineRenderer, nil, table)" },
        { "local go, rb = make('r', 'Rigidbody2D'); rb.bodyType = 'Floating'", "bad argument #2 to 'Rigidbody2D.bodyType'" },
        { "local go, u = make('u', 'UIPolygonRaycast'); u:IsRaycastLocationValid(nil, nil)", "UIPolygonRaycast.IsRaycastLocationValid" },
    };

    /// <summary>
    /// The error must stay within Lua, where pcall can catch it. If a binding let a C# exception
    /// escape through DoString instead, Run itself would throw and the test would fail before its
    /// assertions.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_missing_component_or_a_wrong_argument_is_a_script_error_a_pcall_catches(string snippet, string error)
    {
        // ok and err are globals so that C# can read them after the chunk ends. Prelude stays
        // outside the pcall, and the function inside it can still use make and near as locals of
        // the enclosing chunk.
        Run(Prelude + "\nok, err = pcall(function() " + snippet + " end)");
        // Checked before the message, because when the snippet succeeds err is nil and a search in
        // it would hide the real cause.
        Assert.False(_fx.Global<bool>("ok"));
        Assert.Contains(error, _fx.Global<string>("err"));
        // The state goes on: the next call works.
        Run(Prelude + "\nlocal go, cam = make('c', 'Camera'); cam.orthographicSize = 2; assert(cam.orthographicSize == 2)");
    }
}
