using System.Runtime.InteropServices;

namespace Engine.Render;

/// <summary>
/// The few GL entry points the window's renderer needs and rlgl does not offer: the stencil test, a
/// stencil attachment on our targets, and copying a target's pixels into a plain texture. They come
/// from the system's GL library, the one the window's context was made through, so they act on the
/// context current on the main thread. Resolved once, when a window first asks; a system without them
/// leaves <see cref="Available"/> false and the renderer draws as it did before.
/// </summary>
internal static unsafe class NativeGl
{
    public const int StencilTest = 0x0B90, StencilBufferBit = 0x0400, DepthBufferBit = 0x0100, ColorBufferBit = 0x4000;
    public const int Texture2D = 0x0DE1, Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    public const int Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0, DepthStencilAttachment = 0x821A, FramebufferComplete = 0x8CD5;
    public const int Keep = 0x1E00, Zero = 0, Replace = 0x1E01, Incr = 0x1E02, Decr = 0x1E03, Invert = 0x150A;
    public const int Never = 0x0200, Less = 0x0201, Equal = 0x0202, LessEqual = 0x0203, Greater = 0x0204, NotEqual = 0x0205, GreaterEqual = 0x0206, Always = 0x0207;
    public const int FramebufferBinding = 0x8CA6, StencilBits = 0x0D57;

    static bool _resolved;
    static bool _available;

    static delegate* unmanaged<int, void> _enable, _disable, _clear, _clearStencil;
    static delegate* unmanaged<uint, void> _stencilMask;
    static delegate* unmanaged<int, int, uint, void> _stencilFunc;
    static delegate* unmanaged<int, int, int, void> _stencilOp;
    static delegate* unmanaged<int, int*, void> _getIntegerv;
    static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    static delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    static delegate* unmanaged<int, uint, void> _bindRenderbuffer, _bindFramebuffer, _bindTexture;
    static delegate* unmanaged<int, int, int, int, void> _renderbufferStorage;
    static delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    static delegate* unmanaged<int, int> _checkFramebufferStatus;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, void> _copyTexSubImage2D;
    static delegate* unmanaged<int, uint, void> _bindBuffer;
    static delegate* unmanaged<int, nint, void*, int, void> _bufferData;
    static delegate* unmanaged<int, nint, nint, void*, void> _bufferSubData;
    static delegate* unmanaged<int, int, int, nint, void> _drawElements;
    static bool _buffers;

    /// <summary>Whether the entry points were found (asked only once a window is open).</summary>
    public static bool Available
    {
        get
        {
            if (!_resolved && WindowState.IsOpen) Resolve();
            return _available;
        }
    }

    static void Resolve()
    {
        _resolved = true;
        nint lib = 0;
        foreach (var name in LibraryNames())
            if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == 0)
        {
            EngineConsole.LogWarning("The system's GL library did not load: stencil batches draw without the stencil test");
            return;
        }
        // Later entry points are not always exported by name; the context's loader knows them all.
        delegate* unmanaged<byte*, nint> getProc = null;
        if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var gp) || NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out gp))
            getProc = (delegate* unmanaged<byte*, nint>)gp;
        _lib = lib;
        _getProc = getProc;
        var missing = new List<string>();
        nint Get(string name)
        {
            if (NativeLibrary.TryGetExport(lib, name, out var p) && p != 0) return p;
            if (getProc != null)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* b = bytes) p = getProc(b);
                if (p != 0) return p;
            }
            missing.Add(name);
            return 0;
        }

        _enable = (delegate* unmanaged<int, void>)Get("glEnable");
        _disable = (delegate* unmanaged<int, void>)Get("glDisable");
        _clear = (delegate* unmanaged<int, void>)Get("glClear");
        _clearStencil = (delegate* unmanaged<int, void>)Get("glClearStencil");
        _stencilMask = (delegate* unmanaged<uint, void>)Get("glStencilMask");
        _stencilFunc = (delegate* unmanaged<int, int, uint, void>)Get("glStencilFunc");
        _stencilOp = (delegate* unmanaged<int, int, int, void>)Get("glStencilOp");
        _getIntegerv = (delegate* unmanaged<int, int*, void>)Get("glGetIntegerv");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Get("glBindRenderbuffer");
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)Get("glBindFramebuffer");
        _bindTexture = (delegate* unmanaged<int, uint, void>)Get("glBindTexture");
        _renderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)Get("glRenderbufferStorage");
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Get("glFramebufferRenderbuffer");
        _checkFramebufferStatus = (delegate* unmanaged<int, int>)Get("glCheckFramebufferStatus");
        _copyTexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)Get("glCopyTexSubImage2D");
        _available = missing.Count == 0;
        if (!_available)
            EngineConsole.LogWarning($"The system's GL library lacks {string.Join(", ", missing)}: stencil batches draw without the stencil test");
        missing.Clear();
        _bindBuffer = (delegate* unmanaged<int, uint, void>)Get("glBindBuffer");
        _bufferData = (delegate* unmanaged<int, nint, void*, int, void>)Get("glBufferData");
        _bufferSubData = (delegate* unmanaged<int, nint, nint, void*, void>)Get("glBufferSubData");
        _drawElements = (delegate* unmanaged<int, int, int, nint, void>)Get("glDrawElements");
        _buffers = _available && missing.Count == 0;
    }

    static nint _lib;
    static delegate* unmanaged<byte*, nint> _getProc;

    static nint Lookup(string name)
    {
        if (_lib == 0) return 0;
        if (NativeLibrary.TryGetExport(_lib, name, out var p) && p != 0) return p;
        if (_getProc == null) return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes) return _getProc(b);
    }

    const int FragmentShader = 0x8B30, VertexShader = 0x8B31, CompileStatus = 0x8B81, LinkStatus = 0x8B82;

    /// <summary>
    /// What the driver's compiler (or linker) says of a vertex and fragment source that failed: it
    /// compiles them again just to read the message. Null when it cannot ask or finds nothing wrong.
    /// </summary>
    public static string? CompileMessage(string vertex, string fragment)
    {
        if (!Available) return null;
        var create = (delegate* unmanaged<int, uint>)Lookup("glCreateShader");
        var source = (delegate* unmanaged<uint, int, byte**, int*, void>)Lookup("glShaderSource");
        var compile = (delegate* unmanaged<uint, void>)Lookup("glCompileShader");
        var getShader = (delegate* unmanaged<uint, int, int*, void>)Lookup("glGetShaderiv");
        var shaderLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Lookup("glGetShaderInfoLog");
        var deleteShader = (delegate* unmanaged<uint, void>)Lookup("glDeleteShader");
        var createProgram = (delegate* unmanaged<uint>)Lookup("glCreateProgram");
        var attach = (delegate* unmanaged<uint, uint, void>)Lookup("glAttachShader");
        var link = (delegate* unmanaged<uint, void>)Lookup("glLinkProgram");
        var getProgram = (delegate* unmanaged<uint, int, int*, void>)Lookup("glGetProgramiv");
        var programLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Lookup("glGetProgramInfoLog");
        var deleteProgram = (delegate* unmanaged<uint, void>)Lookup("glDeleteProgram");
        if (create == null || source == null || compile == null || getShader == null || shaderLog == null || deleteShader == null
            || createProgram == null || attach == null || link == null || getProgram == null || programLog == null || deleteProgram == null)
        {
            return null;
        }

        string? message = null;
        uint vs = Compile(VertexShader, vertex, "vertex");
        uint fs = message is null ? Compile(FragmentShader, fragment, "fragment") : 0;
        if (message is null && vs != 0 && fs != 0)
        {
            uint program = createProgram();
            attach(program, vs);
            attach(program, fs);
            link(program);
            int ok = 0;
            getProgram(program, LinkStatus, &ok);
            if (ok == 0) message = "link: " + Log(program, programLog);
            deleteProgram(program);
        }
        if (vs != 0) deleteShader(vs);
        if (fs != 0) deleteShader(fs);
        return message;

        uint Compile(int kind, string text, string what)
        {
            uint shader = create(kind);
            if (shader == 0) return 0;
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            int length = bytes.Length;
            fixed (byte* b = bytes)
            {
                byte* one = b;
                source(shader, 1, &one, &length);
            }
            compile(shader);
            int ok = 0;
            getShader(shader, CompileStatus, &ok);
            if (ok == 0) message = what + ": " + Log(shader, shaderLog);
            return shader;
        }

        static string Log(uint id, delegate* unmanaged<uint, int, int*, byte*, void> read)
        {
            // Bounded: the message goes into one log line.
            const int Most = 2048;
            byte* text = stackalloc byte[Most];
            int written = 0;
            read(id, Most, &written, text);
            return System.Text.Encoding.UTF8.GetString(text, Math.Clamp(written, 0, Most)).Trim();
        }
    }

    static IEnumerable<string> LibraryNames()
    {
        if (OperatingSystem.IsWindows()) return ["opengl32.dll"];
        if (OperatingSystem.IsMacOS()) return ["/System/Library/Frameworks/OpenGL.framework/OpenGL"];
        return ["libGL.so.1", "libGL.so"];
    }

    public const int ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, DynamicDraw = 0x88E8, UnsignedInt = 0x1405, Triangles = 0x0004;

    /// <summary>Whether the buffer calls below were found too (a frame's vertices in one buffer, drawn by offset).</summary>
    public static bool BuffersAvailable => Available && _buffers;

    /// <summary>
    /// Gives a buffer new storage of <paramref name="bytes"/> filled from <paramref name="data"/>
    /// (null: left undefined); what the GPU still draws from the old storage is kept until it is done,
    /// so nothing waits. An element buffer goes to the vertex array bound now.
    /// </summary>
    public static void BufferData(int target, uint buffer, long bytes, void* data)
    {
        _bindBuffer(target, buffer);
        _bufferData(target, (nint)bytes, data, DynamicDraw);
        if (target == ArrayBuffer) _bindBuffer(target, 0);
    }

    /// <summary>Writes <paramref name="bytes"/> at <paramref name="offset"/> of a buffer (an element buffer: the one of the vertex array bound now).</summary>
    public static void BufferSubData(int target, uint buffer, long offset, long bytes, void* data)
    {
        _bindBuffer(target, buffer);
        _bufferSubData(target, (nint)offset, (nint)bytes, data);
        if (target == ArrayBuffer) _bindBuffer(target, 0);
    }

    /// <summary>Draws <paramref name="count"/> 32-bit indices of the bound vertex array's element buffer from index <paramref name="first"/> on.</summary>
    public static void DrawTriangles(int first, int count) => _drawElements(Triangles, count, UnsignedInt, (nint)first * sizeof(uint));

    public static void Enable(int cap) => _enable(cap);

    public static void Disable(int cap) => _disable(cap);

    public static void Clear(int mask) => _clear(mask);

    public static void ClearStencil(int value) => _clearStencil(value);

    public static void StencilMask(uint mask) => _stencilMask(mask);

    public static void StencilFunc(int func, int reference, uint mask) => _stencilFunc(func, reference, mask);

    public static void StencilOp(int fail, int depthFail, int pass) => _stencilOp(fail, depthFail, pass);

    public static int GetInteger(int name)
    {
        int value = 0;
        _getIntegerv(name, &value);
        return value;
    }

    public static void BindTexture(uint texture) => _bindTexture(Texture2D, texture);

    /// <summary>
    /// Gives a framebuffer a depth and stencil renderbuffer of its size in place of its depth
    /// attachment; the id returned is the renderbuffer's (0: none was made, the framebuffer is as it was).
    /// </summary>
    public static uint AttachDepthStencil(uint framebuffer, int width, int height)
    {
        uint rb = 0;
        _genRenderbuffers(1, &rb);
        if (rb == 0) return 0;
        int was = GetInteger(FramebufferBinding);
        _bindRenderbuffer(Renderbuffer, rb);
        _renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        _bindFramebuffer(Framebuffer, framebuffer);
        _framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, rb);
        bool complete = _checkFramebufferStatus(Framebuffer) == FramebufferComplete;
        if (!complete) _framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, 0);
        _bindFramebuffer(Framebuffer, (uint)was);
        if (complete) return rb;
        _deleteRenderbuffers(1, &rb);
        return 0;
    }

    public static void DeleteRenderbuffer(uint renderbuffer)
    {
        if (renderbuffer != 0) _deleteRenderbuffers(1, &renderbuffer);
    }

    /// <summary>Copies a rectangle of the bound framebuffer into the same place of a texture of at least its size.</summary>
    public static void CopyFramebufferToTexture(uint framebuffer, uint texture, int width, int height)
    {
        int was = GetInteger(FramebufferBinding);
        _bindFramebuffer(Framebuffer, framebuffer);
        _bindTexture(Texture2D, texture);
        _copyTexSubImage2D(Texture2D, 0, 0, 0, 0, 0, width, height);
        _bindTexture(Texture2D, 0);
        _bindFramebuffer(Framebuffer, (uint)was);
    }
}
