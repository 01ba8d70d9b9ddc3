using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>Shows <see cref="m_AttachObj"/> once it has been enabled for <see cref="DyTime"/> seconds; hides it again whenever it is switched.</summary>
public class DelayObject : Behaviour
{
#pragma warning disable IDE1006 // named as the templates know them
    public float DyTime;
    public SceneObject? m_AttachObj;
    public float m_DTime;
#pragma warning restore IDE1006

    public override void OnEnable() => Reset();

    public override void OnDisable() => Reset();

    public override void Update()
    {
        m_DTime += Time.deltaTime;
        if (m_DTime >= DyTime) m_AttachObj?.SetActive(true);
    }

    void Reset()
    {
        m_AttachObj?.SetActive(false);
        m_DTime = 0f;
    }
}

/// <summary>Switches its own object off <see cref="durTime"/> seconds after each enabling.</summary>
public class FxSetFalse : Behaviour
{
    public float durTime;
    public float countDownTime;

    public override void OnEnable() => countDownTime = durTime;

    public override void Update()
    {
        countDownTime -= Time.deltaTime;
        if (countDownTime <= 0f) gameObject.SetActive(false);
    }
}

/// <summary>Keeps its object across scene loads.</summary>
public class DontDestroyGameObject : Behaviour
{
    public override void Start() => DontDestroyOnLoad(gameObject);
}
