namespace Game;

/// <summary>
/// A tab-separated table: a header row and data rows. Each row keeps the cells its line holds, one
/// after another in one list, with the place its row starts; so memory follows the file, and a wide
/// header does not pad every short row. Lookups read a row's own cells: a cell past a short row's end
/// is the empty text, and a long row's extra cells are out of reach, so one odd line cannot shift the
/// lookups of the others. A table of more cells than <see cref="DataLimits.TableCells"/> is refused.
/// </summary>
[Lua.LuaExport]
public sealed class TableHandler
{
    public const string DataBundle = "Data_Data";
    private const string DataModule = "data";

    private string[] _columns = [];
    private List<string> _dataBuf = [];
    private List<int> _rowStart = [];
    private int _recordsNum;
    private int _fieldsNum;
    private string _fileName = "";

    public TableHandler()
    {
    }

    public string FileName => _fileName;

    public bool OpenInAB(string? fileName, string? abName)
    {
        if (abName is null || string.IsNullOrEmpty(fileName))
            return false;
        switch (AppConst.resourceMode)
        {
            case 1:
                return OpenFromBundle(fileName, abName);
            case 2:
                return OpenFromEditorLayout(fileName, abName);
            default:
                return OpenFromPackage(fileName, abName);
        }
    }

    /// <summary>Opens the table of a resource key, found in the bundle that the object map gives for it.</summary>
    public bool OpenFormResmap(string? reskeyname)
    {
        if (string.IsNullOrEmpty(reskeyname))
            return false;
        string? bundle = ServiceHooks.GetResABNameInObj?.Invoke(reskeyname);
        return OpenInAB(reskeyname, bundle);
    }

    public bool OpenFromData(string? fileName) => OpenInAB(fileName, DataBundle);

    public bool Open(string? fileName)
    {
        if (!FileUtil.CheckPath(fileName, "TableHandler.Open", out _))
            return false;
        _fileName = fileName!;
        byte[]? data = FileUtil.GetDataFromFile(fileName);
        return data is not null && Parse(StringUtil.ByteToString(data));
    }

    public bool OpenFromMemory(byte[]? memory) => memory is not null && Parse(StringUtil.ByteToString(memory));

    public bool OpenFromMemory(string? content) => Parse(content ?? "");

    /// <summary>
    /// The cell, or the empty text past the table or past the row's own cells. A negative row or
    /// column is a bad request, logged, and never reaches a neighbouring row's cell.
    /// </summary>
    public string GetValue(int recordLine, int columNum)
    {
        if (columNum >= _fieldsNum || recordLine >= _recordsNum)
            return "";
        if (recordLine < 0 || columNum < 0)
        {
            Debugger.LogError("Invalid search request : recordLine:{0} columNum:{1}", recordLine, columNum);
            return "";
        }
        int start = _rowStart[recordLine];
        int end = recordLine + 1 < _rowStart.Count ? _rowStart[recordLine + 1] : _dataBuf.Count;
        return columNum < end - start ? _dataBuf[start + columNum] : "";
    }

    /// <summary>The header cell at the index; the empty text outside the header, like <see cref="GetValue"/>.</summary>
    public string GetColumn(int columnNum) =>
        columnNum >= 0 && columnNum < _columns.Length ? _columns[columnNum] : "";

    public int GetRecordsNum() => _recordsNum;

    public int GetFieldsNum() => _fieldsNum;

    // ---- sources ------------------------------------------------------------------------------

    private bool OpenFromBundle(string fileName, string abName)
    {
        // The bundle store comes with the asset manager; without it there is nothing to load from.
        if (ServiceHooks.LoadTextAsset is not { } load)
        {
            Debugger.LogWarning("<TableHandler> no bundle store for " + abName + "/" + fileName);
            return false;
        }
        string? scrambled = load(abName, fileName, DataModule);
        if (scrambled is null)
            return false;
        string text = FileUtil.DecryptTxt(scrambled);
        // A table packed without scrambling descrambles into noise without a single cell break, while
        // its stored text has them: say so and read it as it is, rather than hand out noise.
        if (!LooksPlain(text) && LooksPlain(scrambled))
        {
            Debugger.LogError("<TableHandler> " + abName + "/" + fileName + " 未加密, 按明文读取");
            text = scrambled;
        }
        return Parse(text);
    }

    // Plain table text has cell or row breaks and no other control characters; scrambled text (and
    // plain text put through the descrambler) is full of them.
    static bool LooksPlain(string text)
    {
        var head = text.AsSpan(0, Math.Min(text.Length, 4096));
        bool breaks = false;
        foreach (char c in head)
        {
            if (c is '\t' or '\n') breaks = true;
            else if (c < ' ' && c != '\r') return false;
        }
        return breaks;
    }

    private bool OpenFromEditorLayout(string fileName, string abName)
    {
        string root = Directory.GetCurrentDirectory() + "/Assets/";
        string path = root + abName.Replace("_", "/") + "/" + fileName + ".txt";
        if (!FileUtil.TryResolveInside(path, [root], out string? full))
        {
            Debugger.LogError("<TableHandler> refused path outside the assets folder: " + path.Replace("\0", "\\0"));
            return false;
        }
        byte[]? data = FileUtil.ReadFileUnchecked(full);
        if (data is null)
        {
            Engine.EngineConsole.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "<TableHandler> 不存在文件{0}", path));
            return false;
        }
        return Parse(StringUtil.ByteToString(data));
    }

    private bool OpenFromPackage(string fileName, string abName)
    {
        string path = Engine.Platform.AppPaths.DataPath + "/" + abName.Replace("_", "/") + "/" + fileName + ".txt";
        byte[]? data = FileUtil.GetDataFromWWW(path);
        // Without bundles the tables are read from the folders the bundles are built from.
        if (data is null && AppConst.resourceMode == 0)
            data = LooseContent.ReadTable(Engine.Platform.AppPaths.DataPath, abName, fileName);
        return data is not null && Parse(StringUtil.ByteToString(data));
    }

    // ---- parsing ------------------------------------------------------------------------------

    private bool Parse(string text)
    {
        string[] lines = text.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0)
            return false;

        // Cells are counted from the tabs before a line is cut, so a table past the bound costs nothing
        // more than its text; the table in hand stays as it was.
        long limit = DataLimits.TableCells;
        long total = CellCount(lines[0]);
        if (total > limit)
            return Refuse(total, limit);
        string[] columns = lines[0].Split('\t');
        var cells = new List<string>();
        var starts = new List<int>();
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            // A line that starts with a tab or a NUL ends the table: what follows is not data.
            if (line[0] is '\t' or '\0')
                break;
            if (line[0] == '#')
                continue;
            total += CellCount(line);
            if (total > limit)
                return Refuse(total, limit);
            starts.Add(cells.Count);
            cells.AddRange(line.Split('\t'));
        }
        _columns = columns;
        _dataBuf = cells;
        _rowStart = starts;
        _recordsNum = starts.Count;
        _fieldsNum = columns.Length;
        return true;
    }

    static long CellCount(string line) => line.AsSpan().Count('\t') + 1L;

    bool Refuse(long cells, long limit)
    {
        Debugger.LogError("<TableHandler> {0}: more than {1} cells (at least {2}); not read", _fileName.Length > 0 ? _fileName : "table", limit, cells);
        return false;
    }
}
