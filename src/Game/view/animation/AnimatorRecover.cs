using Engine.Animation;
using Engine.Scene;

namespace Game;

/// <summary>Which animator value <see cref="AnimatorRecover"/> keeps.</summary>
public enum ParamType
{
    /// <summary>The current state of layer 0 (a trigger's effect), kept by its short name hash.</summary>
    Trigger = 0,
    BOOL = 1,
    INT = 2,
    FLOAT = 3,
}

/// <summary>
/// Keeps one animator value, or the state it is in, across a deactivation: an animator switched off
/// starts again from its defaults, which would drop a panel's decoration back to its first pose.
/// </summary>
public class AnimatorRecover : Behaviour
{
#pragma warning disable IDE1006 // named as the templates know them
    public ParamType paramType;
    public string paramName = "";
    Animator? _Animator;
    bool _CurrBool;
    int _CurrInt;
    float _CurrFloat;
    int _stateNameHash;
#pragma warning restore IDE1006

    public override void Start() => _Animator = GetComponent<Animator>();

    public override void OnDisable()
    {
        var a = _Animator;
        if (a is null) return;
        switch (paramType)
        {
            case ParamType.Trigger: _stateNameHash = a.GetCurrentAnimatorStateInfo(0).shortNameHash; break;
            case ParamType.BOOL: _CurrBool = a.GetBool(paramName); break;
            case ParamType.INT: _CurrInt = a.GetInteger(paramName); break;
            case ParamType.FLOAT: _CurrFloat = a.GetFloat(paramName); break;
        }
    }

    public override void OnEnable()
    {
        var a = _Animator;
        if (a is null) return;
        switch (paramType)
        {
            case ParamType.Trigger: a.Play(_stateNameHash); break;
            case ParamType.BOOL: a.SetBool(paramName, _CurrBool); break;
            case ParamType.INT: a.SetInteger(paramName, _CurrInt); break;
            case ParamType.FLOAT: a.SetFloat(paramName, _CurrFloat); break;
        }
    }
}
