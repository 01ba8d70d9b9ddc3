using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// The toolkit's image with loading by asset name: each picture is loaded under a module named after
/// the asset, and the image holds exactly one reference of that module while it shows the picture, so
/// the asset manager can unload what no image shows. It can turn grey with the shared grey material.
/// </summary>
[Lua.LuaExport]
public class UIImage : Image
{
    public Material? _defaultMat;

    public bool m_Gray;

    bool _isGray;

    public string _resName = "";

    public string _materialName = "";

    // Whether this image holds a reference of the module _resName (a sprite set in the template holds none).
    bool _holdsRef;

    public bool isGray
    {
        get => _isGray;
        set => SetGray(value);
    }

    public override void Start()
    {
        base.Start();
        if (m_Gray) SetGray(true);
    }

    void SetGray(bool value)
    {
        if (value == _isGray) return;
        _isGray = value;
        if (value)
        {
            if (!ReferenceEquals(material, defaultMaterial)) _defaultMat = material;
            if (_materialName.Length == 0)
            {
                _materialName = "UI_Mat_SpriteGray";
                ResourceManager.instance?.AddModuleRef(_materialName);
            }
            var grey = ResourceManager.instance?.LoadAsset<Material>("UI_Mat_SpriteGray", ResType.Object, "UI_Mat_SpriteGray", true);
            if (grey is not null) material = grey;
        }
        else if (!ReferenceEquals(material, defaultMaterial))
        {
            material = _defaultMat;
        }
    }

    public void SetType(Type imageType) => type = imageType;

    /// <summary>The asset manager when a load of this name should go ahead (the old name released first); none otherwise.</summary>
    ResourceManager? BeginLoad(string name)
    {
        if (string.IsNullOrEmpty(name) || (name == _resName && sprite is not null)) return null;
        Release();
        _resName = name;
        return ResourceManager.instance;
    }

    public void Load(string name)
    {
        if (BeginLoad(name) is not { } rm) return;
        int before = rm.GetModuleCount(name) ?? 0;
        rm.LoadSpriteAsyn(name, (key, asset) =>
        {
            if (key != _resName || !Engine.Scene.EngineObject.IsAlive(this)) return;
            sprite = asset as Sprite;
        }, name);
        _holdsRef = (rm.GetModuleCount(name) ?? 0) > before;
    }

    public void LoadSync(string name)
    {
        if (BeginLoad(name) is not { } rm) return;
        sprite = rm.LoadAsset<Sprite>(name, ResType.Sprite, name, false);
        // A synchronous load takes no reference of its own; the image takes the one it will release.
        rm.AddModuleRef(name);
        _holdsRef = true;
    }

    public void ReLoad()
    {
        if (_resName.Length == 0 && sprite is null) return;
        string name = _resName.Length > 0 ? _resName : sprite!.Name;
        Unload();
        Load(name);
    }

    public void Unload()
    {
        if (_resName.Length == 0) return;
        Release();
        _resName = "";
        sprite = null;
    }

    void Release()
    {
        if (_holdsRef && _resName.Length > 0) ResourceManager.instance?.DelModuleRef(_resName);
        _holdsRef = false;
    }

    public void SetActive(bool active) => gameObject.SetActive(active);

    public void SetAlpha(float alpha) => color = UIColor.WithAlpha(color, alpha);

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (Boot.IsQuitGame) return;
        Unload();
        if (_materialName.Length > 0) ResourceManager.instance?.DelModuleRef(_materialName);
        _materialName = "";
    }
}

/// <summary>A picture that differs per language: it asks for its sprite again whenever the language changes.</summary>
[Lua.LuaExport]
public class UILanguageSprite : UIImage
{
    public static event Action? ms_LanChangeEvent;

    public bool m_isReload = true;

    bool _listening;

    internal static void RaiseLanguageChange() => ms_LanChangeEvent?.Invoke();

    public override void OnEnable()
    {
        base.OnEnable();
        if (m_isReload) return;
        m_isReload = true;
        ReLoad();
    }

    public override void Start()
    {
        base.Start();
        ms_LanChangeEvent += ONLanguageChange;
        _listening = true;
        ReLoad();
    }

    public void ONLanguageChange()
    {
        m_isReload = false;
        if (!gameObject.activeSelf) return;
        m_isReload = true;
        ReLoad();
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (_listening) ms_LanChangeEvent -= ONLanguageChange;
        _listening = false;
    }
}

/// <summary>The toolkit's raw image with loading by asset name; it hides (alpha 0) while its texture loads.</summary>
[Lua.LuaExport]
public class UIRawImage : RawImage
{
    public string _resName = "";

    bool _holdsRef;

    public void Load(string name)
    {
        if (string.IsNullOrEmpty(name) || name == _resName) return;
        if (_holdsRef && _resName.Length > 0) ResourceManager.instance?.DelModuleRef(_resName);
        _holdsRef = false;
        _resName = name;
        SetAlpha(0f);
        var rm = ResourceManager.instance;
        if (rm is null) return;
        int before = rm.GetModuleCount(name) ?? 0;
        rm.LoadAssetAsyn(name, (key, asset) =>
        {
            if (key != _resName || !Engine.Scene.EngineObject.IsAlive(this)) return;
            texture = asset as Texture2D;
            SetAlpha(1f);
        }, ResType.Sprite, name, typeof(Texture2D));
        _holdsRef = (rm.GetModuleCount(name) ?? 0) > before;
    }

    /// <summary>Only moves the image out of (or back into) the camera's depth range; the object stays active.</summary>
    public void SetActive(bool active)
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, active ? 0f : -99999f);
    }

    public void SetAlpha(float alpha) => color = UIColor.WithAlpha(color, alpha);

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (!Boot.IsQuitGame && _holdsRef && _resName.Length > 0) ResourceManager.instance?.DelModuleRef(_resName);
        _holdsRef = false;
    }
}

/// <summary>Mirrors its parent's text, compared a tenth of a second apart.</summary>
[Lua.LuaExport]
public class UITextCopy : Behaviour
{
    public UIText? m_Parent;
    public UIText? m_Text;
    public bool m_isDirty;
    public float m_Dtime;

    public override void Awake()
    {
        m_Parent = transform.parent?.GetComponent<UIText>();
        m_Text = GetComponent<UIText>();
    }

    public override void Update()
    {
        m_Dtime += Engine.Loop.Time.deltaTime;
        if (m_Dtime <= 0.1f) return;
        m_Dtime = 0f;
        if (m_Parent is not null && m_Text is not null && !string.Equals(m_Parent.text, m_Text.text, StringComparison.Ordinal))
            m_Text.text = m_Parent.text;
    }
}

/// <summary>Greys every image of its subtree.</summary>
[Lua.LuaExport]
public class UIGrayGroup : Behaviour
{
    public void SetGray(bool isGray)
    {
        foreach (var image in GetComponentsInChildren<UIImage>()) image.isGray = isGray;
    }
}

/// <summary>Greys a subtree: images through their grey switch, texts by a dark grey colour, restored as first collected.</summary>
[Lua.LuaExport]
public class GroupGrayHelper : Behaviour
{
    static readonly Engine.Color _greyText = new(0.2075f, 0.2075f, 0.2075f, 1f);

    public UIImage[] _images = [];
    public UIText[] _txts = [];
    public Engine.Color[] _initColors = [];
    public bool _isInit;

    void Collect()
    {
        if (_isInit) return;
        _isInit = true;
        _images = GetComponentsInChildren<UIImage>();
        _txts = GetComponentsInChildren<UIText>();
        _initColors = [.. _txts.Select(t => t.color)];
    }

    public void SetGray(bool flag)
    {
        Collect();
        foreach (var image in _images)
            if (EngineObject.IsAlive(image)) image.isGray = flag;
        for (int i = 0; i < _txts.Length; i++)
            if (EngineObject.IsAlive(_txts[i])) _txts[i].color = flag ? _greyText : _initColors[i];
    }

    public void ReGetComp() => _isInit = false;
}
