using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Hexcore.Table;

/// <summary>
/// A tab-separated table: a header line, a meta line, then one row per line (numbered from 1),
/// addressed by number, by column name and by primary key (the first cell).
/// </summary>
public class TableFile<T> : IEnumerable<T>, IDisposable
    where T : TableRow
{
    protected TableFileConfig _config;
    protected int _colCount;

    public TableFile()
        : this(new TableFileConfig())
    {
    }

    /// <summary>Reads the config's content; an empty content gives an empty table.</summary>
    public TableFile(TableFileConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _config = config;
        if (!string.IsNullOrEmpty(config.Content))
        {
            ParseString(config.Content);
        }
    }

    public TableFile(string content)
        : this(new TableFileConfig { Content = content })
    {
    }

    public TableFile(string fileFullPath, Encoding encoding)
        : this(new TableFileConfig { Content = File.ReadAllText(fileFullPath, encoding) })
    {
    }

    public Dictionary<string, HeaderInfo> Headers { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, string[]> TabInfo { get; } = new();

    public Dictionary<int, T> Rows { get; } = new();

    public Dictionary<string, T> PrimaryKey2Row { get; } = new(StringComparer.Ordinal);

    /// <summary>The header names, in column order.</summary>
    public IEnumerable<string> HeaderNames => Headers.Values.OrderBy(h => h.ColumnIndex).Select(h => h.HeaderName);

    public static TableFile<T> LoadFromString(string content) => new(content);

    public static TableFile<T> LoadFromFile(string fileFullPath, Encoding encoding) => new(fileFullPath, encoding);

    public bool ParseString(string content)
    {
        using var reader = new StringReader(content ?? "");
        var headLine = reader.ReadLine();
        if (headLine is null)
        {
            OnException(TableFileExceptionType.HeadLineNull);
            return false;
        }

        var metaLine = reader.ReadLine();
        if (metaLine is null)
        {
            OnException(TableFileExceptionType.MetaLineNull);
            return false;
        }

        var names = headLine.Split(_config.Separators);
        var metas = metaLine.Split(_config.Separators);
        _colCount = names.Length;
        for (var i = 0; i < names.Length; i++)
        {
            Headers[names[i]] = new HeaderInfo { ColumnIndex = i, HeaderName = names[i], HeaderMeta = i < metas.Length ? metas[i] : null };
        }

        var rowNumber = 0;
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            rowNumber++;
            var cells = line.Split(_config.Separators);
            TabInfo[rowNumber] = cells;
            var row = (T)Activator.CreateInstance(typeof(T), rowNumber, Headers)!;
            row.Values = cells;
            if (row.IsAutoParse)
            {
                AutoParse(row);
            }
            else
            {
                row.Parse(cells);
            }

            if (row.PrimaryKey is { } key)
            {
                if (PrimaryKey2Row.TryGetValue(key, out var earlier))
                {
                    OnException(TableFileExceptionType.DuplicatedKey, key);
                    row = earlier;
                }
                else
                {
                    PrimaryKey2Row[key] = row;
                }
            }

            Rows[rowNumber] = row;
        }

        return true;
    }

    public bool HasColumn(string colName) => Headers.ContainsKey(colName);

    public int GetHeight() => Rows.Count;

    public int GetRowCount() => Rows.Count;

    public int GetWidth() => _colCount;

    public int GetColumnCount() => _colCount;

    public T? GetRow(int row)
    {
        if (Rows.TryGetValue(row, out var found))
        {
            return found;
        }

        OnException(TableFileExceptionType.NotFoundRow, row.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    public bool HasPrimaryKey(string key) => PrimaryKey2Row.ContainsKey(key);

    public T? FindByPrimaryKey(string key, bool throwError = false)
    {
        if (PrimaryKey2Row.TryGetValue(key, out var found))
        {
            return found;
        }

        if (throwError)
        {
            OnException(TableFileExceptionType.NotFoundPrimaryKey, key);
        }

        return null;
    }

    public T? GetByPrimaryKey(string key) => FindByPrimaryKey(key, true);

    /// <summary>The rows in row-number order.</summary>
    public List<T> GetAll() => Rows.OrderBy(r => r.Key).Select(r => r.Value).ToList();

    public IEnumerator<T> GetEnumerator() => GetAll().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Dispose()
    {
        Headers.Clear();
        TabInfo.Clear();
        Rows.Clear();
        PrimaryKey2Row.Clear();
        GC.SuppressFinalize(this);
    }

    public void Close() => Dispose();

    /// <summary>
    /// Fills every public field of the row from the column of the same name, through the
    /// converter named after the field's type. A cell missing from a short line reads as empty,
    /// so it takes the column's default.
    /// </summary>
    protected void AutoParse(T row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var rowType = row.GetType();
        foreach (var field in rowType.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!Headers.TryGetValue(field.Name, out var header))
            {
                OnException(TableFileExceptionType.NotFoundHeader, rowType.Name, field.Name);
                continue;
            }

            var converterName = "Get_" + field.FieldType.Name;
            var converter = rowType.GetMethod(
                converterName,
                BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy,
                [typeof(string), typeof(string)]);
            if (converter is null || !field.FieldType.IsAssignableFrom(converter.ReturnType))
            {
                OnException(TableFileExceptionType.NotFoundGetMethod, converterName);
                continue;
            }

            var cell = header.ColumnIndex < row.Values.Length ? row.Values[header.ColumnIndex] : "";
            var metaParts = header.HeaderMeta?.Split(',');
            var defaultValue = metaParts is { Length: > 1 } ? metaParts[1] : "";
            var target = converter.IsStatic ? null : row;
            try
            {
                field.SetValue(row, converter.Invoke(target, [cell, defaultValue]));
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        }
    }

    /// <summary>Tells the global handler, then the file's; with neither, raises "{type} - {arg|arg}".</summary>
    protected void OnException(TableFileExceptionType type, params string[] args)
    {
        var global = TableFileStaticConfig.GlobalExceptionEvent;
        var local = _config.OnExceptionEvent;
        if (global is null && local is null)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "{0} - {1}", type, string.Join("|", args)));
        }

        global?.Invoke(type, args);
        local?.Invoke(type, args);
    }
}
