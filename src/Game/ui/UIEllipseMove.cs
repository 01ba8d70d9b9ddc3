using System.Numerics;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// A carousel: the items stand on an ellipse, the front (lowest) ones larger and drawn on top. It turns by
/// exactly one item per move, started by the arrow buttons, a horizontal swipe on its image, or by itself
/// after a pause, and reports the front item (150) after the first layout and after every move. Settings that
/// cannot make a move end (no turning speed, fewer than two items) refuse the move with a log line instead.
/// </summary>
public class UIEllipseMove : Behaviour
{
    public float lR = 500f;
    public float sR = 300f;
    public float rateSpeed = 100f;
    public float heightScalleMax = 1f;
    public float heightScalleMin = 0.5f;
    public float angle = 270f;
    public bool isAuotScroll;
    public float AutoTimeInter = 5f;
    public UIButton? btnLeft;
    public UIButton? btnRight;
    public UIImage? scrollImg;
    public Transform[] childs = [];

    public float _DAngle;
    public bool isMove;
    public float aMtimer;
    public float dAngle;
    public int curIndex;
    public UIMod? uiMod;

    readonly List<(Transform item, int index, float y)> _drawList = [];

    /// <summary>The angle the running move began at: the move lands on it plus one item, free of the frames' rounding.</summary>
    float _moveFrom;

    /// <summary>What has been logged already, so a bad setting is told once and not every frame.</summary>
    readonly HashSet<string> _told = [];

    public override void Start()
    {
        if (uiMod is null) uiMod = GetComponentInParent<UIMod>();
        aMtimer = 0f;
        dAngle = 0f;
        if (!float.IsFinite(lR) || !float.IsFinite(sR))
        {
            Tell("radii", $"radii ({lR}, {sR}) are not numbers; 0 is used");
            if (!float.IsFinite(lR)) lR = 0f;
            if (!float.IsFinite(sR)) sR = 0f;
        }
        if (!float.IsFinite(angle))
        {
            Tell("angle", $"start angle {angle} is not a number; 270 is used");
            angle = 270f;
        }
        if (isAuotScroll && !(AutoTimeInter >= 0f))
            Tell("auto", $"pause between automatic moves {AutoTimeInter} is not a duration; it does not turn by itself");
        Layout(false);
        btnLeft?.onClick.AddListener(DoMoveLeft);
        btnRight?.onClick.AddListener(DoMoveRight);
        if (scrollImg is not null && !scrollImg.IsDestroyed) scrollImg.GetComponent<UIDragImageEvent>()?.AddMovelistener(OnSwipe);
    }

    public override void OnDestroy()
    {
        if (btnLeft is not null && !btnLeft.IsDestroyed) btnLeft.onClick.RemoveListener(DoMoveLeft);
        if (btnRight is not null && !btnRight.IsDestroyed) btnRight.onClick.RemoveListener(DoMoveRight);
    }

    public void DoMoveLeft() => StartMove(-1f);

    public void DoMoveRight() => StartMove(1f);

    void OnSwipe(Vector2 v)
    {
        if (v.X < 0f) DoMoveLeft();
        else if (v.X > 0f) DoMoveRight();
    }

    void StartMove(float direction)
    {
        if (!CanMove()) return;
        float before = angle;
        angle %= 360f;
        _moveFrom = isMove ? _moveFrom + (angle - before) : angle;
        isMove = true;
        rateSpeed = direction * MathF.Abs(rateSpeed);
    }

    /// <summary>The items taken part: all of them up to the limit, told once when there are more.</summary>
    int Count()
    {
        int n = childs?.Length ?? 0;
        int max = Math.Max(1, UiLimits.MaxCarouselItems);
        if (n <= max) return n;
        Tell("limit", $"{n} items are more than the {max} a carousel places; the first {max} turn, the rest stay");
        return max;
    }

    bool CanMove()
    {
        int n = Count();
        if (n < 2)
        {
            Tell("items", $"{n} item(s) cannot turn; moves are ignored");
            return false;
        }
        if (!(MathF.Abs(rateSpeed) > 0f))
        {
            Tell("speed", $"turning speed {rateSpeed} would never end a move; moves are ignored");
            return false;
        }
        return true;
    }

    public override void Update()
    {
        if (isAuotScroll && !isMove)
        {
            aMtimer += Time.deltaTime;
            if (aMtimer > AutoTimeInter && CanMove())
            {
                isMove = true;
                aMtimer = 0f;
                angle %= 360f;
                _moveFrom = angle;
            }
        }
        if (!isMove) return;
        if (!CanMove())
        {
            isMove = false;
            dAngle = 0f;
            Layout(false);
            return;
        }
        float step = rateSpeed * Time.deltaTime;
        float turned = dAngle + step;
        if (float.IsNaN(turned)) return;
        if (MathF.Abs(turned) >= _DAngle)
        {
            // The last step is cut to land on exactly one item from where the move began (also for a speed too large to be a number of degrees).
            isMove = false;
            dAngle = 0f;
            angle = _moveFrom + MathF.CopySign(_DAngle, turned);
            Layout(false);
        }
        else
        {
            dAngle = turned;
            angle += step;
            Layout(true);
        }
    }

    void Layout(bool moving)
    {
        int n = Count();
        if (n == 0) return;
        _DAngle = 360f / n;
        _drawList.Clear();
        for (int k = 0; k < n; k++)
        {
            var item = childs![k];
            if (item is null || item.IsDestroyed) continue;
            double theta = (angle + (double)k * _DAngle) * (Math.PI / 180.0);
            double sin = Math.Sin(theta);
            var pos = new Vector2((float)(lR * Math.Cos(theta)), (float)(sR * sin));
            if (item is RectTransform rt) rt.anchoredPosition = pos;
            else item.localPosition = new Vector3(pos, item.localPosition.Z);
            // The height share is taken from the angle, so a flat ellipse (no vertical radius) still scales its items.
            float s = Lerp(heightScalleMin, heightScalleMax, (float)(Math.Abs(sin - 1.0) * 0.5));
            item.localScale = new Vector3(s, s, 1f);
            _drawList.Add((item, k, item.position.Y));
        }
        if (_drawList.Count == 0) return;
        // Highest first; equal heights keep the items' order, so the draw order does not flicker between frames.
        _drawList.Sort(static (a, b) => a.y != b.y ? b.y.CompareTo(a.y) : a.index.CompareTo(b.index));
        for (int i = 0; i < _drawList.Count; i++) _drawList[i].item.SetSiblingIndex(i);
        if (moving) return;
        curIndex = _drawList[^1].index;
        if (Engine.Scene.EngineObject.IsAlive(uiMod)) uiMod.OnEvent(UIEVENT.UIELLIPSE_INDEX_CHANGE, curIndex, 0, null);
    }

    static float Lerp(float a, float b, float t)
    {
        float v = a + (b - a) * Math.Clamp(t, 0f, 1f);
        return float.IsFinite(v) ? v : 1f;
    }

    void Tell(string what, string text)
    {
        if (_told.Add(what)) Debugger.LogWarning($"UIEllipseMove {name}: {text}");
    }
}
