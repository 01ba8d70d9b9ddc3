using Engine.Assets;
using Engine.Physics;
using Engine.Render;
using Lua;

// The world's drawing and physics as the scripts reach them: the renderers and meshes the scenes and
// models carry, the bodies and colliders, and the ray and point queries with what they hit.

// 3D drawing.
[assembly: LuaExportType(typeof(Mesh))]
[assembly: LuaExportType(typeof(MeshFilter))]
[assembly: LuaExportType(typeof(MeshRenderer))]
[assembly: LuaExportType(typeof(SkinnedMeshRenderer))]
[assembly: LuaExportType(typeof(SpriteRenderer))]
[assembly: LuaExportType(typeof(LineRenderer))]
[assembly: LuaExportType(typeof(TrailRenderer))]
[assembly: LuaExportType(typeof(TextMesh))]
[assembly: LuaExportType(typeof(ModelAsset))]
[assembly: LuaExportType(typeof(RenderTexture))]
[assembly: LuaExportType(typeof(CameraClearFlags))]
[assembly: LuaExportType(typeof(Bounds))]
[assembly: LuaExportType(typeof(Ray))]

// Physics: bodies, colliders, queries and what they give back.
[assembly: LuaExportType(typeof(LayerMask))]
[assembly: LuaExportType(typeof(Physics))]
[assembly: LuaExportType(typeof(RaycastHit))]
[assembly: LuaExportType(typeof(Collision))]
[assembly: LuaExportType(typeof(Collider))]
[assembly: LuaExportType(typeof(BoxCollider))]
[assembly: LuaExportType(typeof(SphereCollider))]
[assembly: LuaExportType(typeof(CapsuleCollider))]
[assembly: LuaExportType(typeof(MeshCollider))]
[assembly: LuaExportType(typeof(Rigidbody))]
[assembly: LuaExportType(typeof(Physics2D))]
[assembly: LuaExportType(typeof(RaycastHit2D))]
[assembly: LuaExportType(typeof(Collision2D))]
[assembly: LuaExportType(typeof(Collider2D))]
[assembly: LuaExportType(typeof(BoxCollider2D))]
[assembly: LuaExportType(typeof(CircleCollider2D))]
[assembly: LuaExportType(typeof(PolygonCollider2D))]
[assembly: LuaExportType(typeof(Rigidbody2D))]
[assembly: LuaExportType(typeof(RigidbodyType2D))]
[assembly: LuaExportType(typeof(ForceMode2D))]
[assembly: LuaExportType(typeof(CollisionDetectionMode2D))]
