#pragma warning disable CS8981 // launcher type names keep their given lower-case spelling

using System.Globalization;
using System.Text;
using Engine.Assets;

/// <summary>
/// Reader of tab-separated byte tables. Keeps the asset's bytes and one start offset per cell;
/// a cell is decoded only when asked for.
/// </summary>
public class dbcl
{
    private const byte Tab = 0x09;
    private const byte Lf = 0x0A;
    private const byte Cr = 0x0D;

    private int m_x_num;
    private int m_y_num;
    private ReadOnlyMemory<byte> m_data;
    private readonly List<int> m_records;
    public Dictionary<long, int> m_index;

    private readonly Action<string> _log;

    public dbcl()
        : this(null)
    {
    }

    /// <param name="log">Receives the reader's information-level lines; the host's log when none.</param>
    public dbcl(Action<string>? log)
    {
        m_records = new List<int>();
        m_index = new Dictionary<long, int>();
        _log = log ?? Util.Log;
    }

    /// <summary>Reads a table from a text asset; its bytes are shared, not copied. Null: nothing changes.</summary>
    public void load_txt(TextAsset? _txt_data, int index, bool yState)
    {
        if (_txt_data == null)
        {
            return;
        }

        load_txt(_txt_data.Bytes, index, yState);
    }

    /// <summary>Reads a table from an asset's bytes; the array is kept, not copied. Null: nothing changes.</summary>
    public void load_txt(byte[]? _txt_data, int index, bool yState)
    {
        if (_txt_data == null)
        {
            return;
        }

        load_txt(new ReadOnlyMemory<byte>(_txt_data), index, yState);
    }

    /// <summary>Reads a table from a slice of an asset's bytes; the memory is kept, not copied.</summary>
    public void load_txt(ReadOnlyMemory<byte> _txt_data, int index, bool yState)
    {
        m_x_num = 0;
        m_y_num = 0;
        m_records.Clear();
        m_index.Clear();
        m_data = _txt_data;

        ReadOnlySpan<byte> data = _txt_data.Span;
        int p = 0;
        if (yState)
        {
            if (data.Length > 0)
            {
                m_records.Add(0);
            }
        }
        else
        {
            // The header lines record nothing: walk straight past their line feeds.
            while (m_y_num < 2)
            {
                int lf = data.Slice(p).IndexOf(Lf);
                if (lf < 0)
                {
                    p = data.Length;
                    break;
                }

                p += lf + 1;
                m_y_num++;
            }

            if (m_y_num == 2)
            {
                m_records.Add(p);
            }
        }

        while (p < data.Length)
        {
            int hit = data.Slice(p).IndexOfAny(Tab, Lf);
            if (hit < 0)
            {
                break;
            }

            p += hit;
            if (data[p] == Lf)
            {
                m_y_num++;
            }

            p++;
            m_records.Add(p);
        }

        int firstLine = data.IndexOf(Lf);
        ReadOnlySpan<byte> head = firstLine < 0 ? data : data.Slice(0, firstLine);
        m_x_num = head.Count(Tab) + 1;

        if (!yState)
        {
            m_y_num -= 2;
        }

        if (index >= 0)
        {
            BuildIndex(index);
        }
    }

    private void BuildIndex(int column)
    {
        for (int r = 0; r < m_y_num; r++)
        {
            // Most key cells are plain numbers: parse their bytes and skip making a string.
            if (TryParseKeyBytes(column, r, out long fast))
            {
                if (!m_index.TryAdd(fast, r))
                {
                    _log("==>>" + fast);
                }

                continue;
            }

            string cell = get(column, r);
            if (cell.Length == 0)
            {
                _log("not font id:" + r + " ");
                continue;
            }

            if (long.TryParse(cell, NumberStyles.Integer, CultureInfo.CurrentCulture, out long key))
            {
                if (!m_index.TryAdd(key, r))
                {
                    _log("==>>" + key);
                }
            }
            else
            {
                _log("key" + cell);
            }
        }
    }

    private bool TryParseKeyBytes(int x, int y, out long key)
    {
        key = 0;
        long i = x + (long)y * m_x_num;
        if (i < 0 || i >= m_records.Count)
        {
            return false;
        }

        ReadOnlySpan<byte> rest = m_data.Span.Slice(m_records[(int)i]);
        int length = rest.IndexOfAny(Tab, Lf, Cr);
        if (length <= 0)
        {
            return false;
        }

        return long.TryParse(rest.Slice(0, length), NumberStyles.Integer, CultureInfo.CurrentCulture, out key);
    }

    /// <summary>The cell at flat position x + y × columns; "" past the recorded cells, "0" for an empty cell.</summary>
    public string get(int x, int y)
    {
        long i = x + (long)y * m_x_num;
        if (i < 0 || i >= m_records.Count)
        {
            return "";
        }

        ReadOnlySpan<byte> data = m_data.Span;
        int start = m_records[(int)i];
        int length = data.Slice(start).IndexOfAny(Tab, Lf, Cr);
        if (length < 0)
        {
            _log(":" + m_x_num + ":" + m_y_num + ":" + "cell at byte " + start + " has no tab or line end before the end of the data");
            length = 0;
        }

        if (length == 0)
        {
            return "0";
        }

        string text = Encoding.UTF8.GetString(data.Slice(start, length));
        return text.Contains("{nn}", StringComparison.Ordinal) ? text.Replace("{nn}", "\n", StringComparison.Ordinal) : text;
    }

    public string get_index(int x, int index)
    {
        if (m_index.TryGetValue(index, out int row))
        {
            return get(x, row);
        }

        _log("not find key " + index);
        return "0";
    }

    public bool has_index(int index)
    {
        return m_index.ContainsKey(index);
    }

    public int get_x()
    {
        return m_x_num;
    }

    public int get_y()
    {
        return m_y_num;
    }
}
