namespace Engine.Tween;

/// <summary>How a tween with more than one loop starts its next one (stored codes: keep the values).</summary>
public enum LoopType
{
    /// <summary>Jump back to the start.</summary>
    Restart = 0,

    /// <summary>Run back to the start, then forward again, and so on.</summary>
    Yoyo = 1,

    /// <summary>Carry on from the end: each loop adds the run's change again.</summary>
    Incremental = 2,
}

/// <summary>How a path joins its points.</summary>
public enum PathType
{
    Linear = 0,
    CatmullRom = 1,
}

/// <summary>Which axes a path's orientation may turn about.</summary>
public enum PathMode
{
    Ignore = 0,
    Full3D = 1,

    /// <summary>Turns about +y only, facing along the path projected on the ground plane.</summary>
    TopDown2D = 2,

    /// <summary>Turns about +z only, +x facing along the path in the x-y plane.</summary>
    SideScroller2D = 3,
}

/// <summary>What a path tween turns its transform toward while it moves.</summary>
public enum PathOrientation
{
    None = 0,

    /// <summary>Faces a little further along the path (see the look-ahead).</summary>
    ToPath = 1,

    LookAtTransform = 2,
    LookAtPosition = 3,
}
