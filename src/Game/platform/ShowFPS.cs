using System.Globalization;
using Engine;
using Engine.Loop;

namespace Game;

/// <summary>A frame-rate label a scene can carry; it is shown only in development mode.</summary>
public sealed class ShowFPS : Engine.Scene.Behaviour
{
    public float updateInterval = 0.5f;
    public double lastInterval;
    public int frames;
    public float currFPS;
    public int fontSize = 24;

    public override void Start()
    {
        lastInterval = Time.realtimeSinceStartupAsDouble;
        frames = 0;
        fontSize = 24;
    }

    public override void Update()
    {
        frames++;
        double now = Time.realtimeSinceStartupAsDouble;
        if (lastInterval + updateInterval < now)
        {
            currFPS = (float)(frames / (now - lastInterval));
            frames = 0;
            lastInterval = now;
        }
    }

    /// <summary>The label text, or null outside development mode.</summary>
    public string? Label => AppConst.devModel == 1 ? "FPS:" + currFPS.ToString("F2", CultureInfo.InvariantCulture) : null;

    /// <summary>Green from 20 up, yellow above 10, red below.</summary>
    public Color LabelColor => currFPS >= 20 ? new Color(0, 1, 0, 1) : currFPS > 10 ? new Color(1, 0.92f, 0.016f, 1) : new Color(1, 0, 0, 1);
}
