namespace Game;

/// <summary>
/// The panel manager's stack: the names of AUTO and HALF panels, bottom first, with the saved copy the
/// scripts can go back to. It decides which panels an opened one covers and which come back when the
/// top one closes; the manager looks the names up in its cache and does the showing and hiding.
/// </summary>
internal sealed class PanelStack
{
    readonly List<string> _names = [];
    List<string>? _backup;

    /// <summary>The top name, or empty when the stack is empty.</summary>
    public string Top => _names.Count > 0 ? _names[^1] : "";

    public int Count => _names.Count;

    /// <summary>The stack, bottom first (a copy).</summary>
    public IReadOnlyList<string> Names => [.. _names];

    /// <summary>The saved copy, bottom first; none when nothing is saved.</summary>
    public IReadOnlyList<string>? Backup => _backup;

    public bool Contains(string name) => _names.Contains(name);

    /// <summary>The name is on the stack, but not at its top.</summary>
    public bool IsBelowTop(string name)
    {
        int at = _names.IndexOf(name);
        return at >= 0 && at != _names.Count - 1;
    }

    /// <summary>Drops the name's first occurrence, counted from the bottom.</summary>
    public void Remove(string name) => _names.Remove(name);

    public void RemoveAll(string name) => _names.RemoveAll(n => n == name);

    public void Clear() => _names.Clear();

    /// <summary>
    /// After a panel was opened or shown again: an AUTO panel hides the shown panels below it down to and
    /// including the first AUTO one (HALF ones are walked past; a name not in the cache ends the walk), and
    /// an AUTO or HALF panel is pushed. Nothing happens when it is on top already; FREE panels neither hide
    /// nor are pushed.
    /// </summary>
    public void Opened(UISystem panel, Func<string, UISystem?> cached, Action<UISystem> hide)
    {
        if (_names.Count > 0 && _names[^1] == panel.gameObject.name) return;
        if (_names.Count > 0 && panel.autoManageLevel == AutoManageLevel.AUTO)
        {
            for (int i = _names.Count - 1; i >= 0; i--)
            {
                var below = cached(_names[i]);
                if (below is null) break;
                if (below.gameObject.activeSelf) hide(below);
                if (below.autoManageLevel == AutoManageLevel.AUTO) break;
            }
        }
        if (panel.autoManageLevel != AutoManageLevel.FREE) _names.Add(panel.uiName);
    }

    /// <summary>
    /// After the top AUTO panel closed: names come off the top down to and including the first whose
    /// cached panel is AUTO (names without a panel are taken and passed over); when none is AUTO the stack
    /// is emptied. The taken names are given in the order to open them again: the deepest first, the new
    /// top last.
    /// </summary>
    public List<string> TakeForPopBack(Func<string, UISystem?> cached)
    {
        var taken = new List<string>();
        bool metAuto = false;
        while (_names.Count > 0)
        {
            string n = _names[^1];
            _names.RemoveAt(_names.Count - 1);
            taken.Add(n);
            if (cached(n) is { autoManageLevel: AutoManageLevel.AUTO })
            {
                metAuto = true;
                break;
            }
        }
        if (!metAuto) _names.Clear();
        taken.Reverse();
        return taken;
    }

    /// <summary>Saves a copy of the stack in place of the last one.</summary>
    public void Save() => _backup = [.. _names];

    /// <summary>Saves what lies below the named panel; the whole stack when the name is not on it.</summary>
    public void Save(string name)
    {
        Save();
        int at = _backup!.LastIndexOf(name);
        if (at < 0)
        {
            Save();
            return;
        }
        _backup.RemoveRange(at, _backup.Count - at);
    }

    /// <summary>The saved copy becomes the stack (an empty one when none was saved); no copy is kept.</summary>
    public void Restore()
    {
        _names.Clear();
        if (_backup is not null) _names.AddRange(_backup);
        _backup = null;
    }
}
