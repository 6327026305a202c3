/*
 * Builds one table in memory and measures three things on it in turn: loading into a reused
 * reader, loading into a fresh reader each time, and reading the cells back. The phases share the
 * stopwatch and the allocation baseline, so both are reset before each one. The read phase uses
 * what the last keyed load left in the reused reader.
 */
using System.Diagnostics;
using System.Text;

// Load rate and allocations of the table reader on a 5 MB table shaped like a text table:
// an id column, a type row, and seven language columns with mixed-width text.
const int TargetBytes = 5 * 1024 * 1024;
byte[] table = BuildTable(TargetBytes, out int rows);
Console.WriteLine($"table: {table.Length:N0} bytes, {rows:N0} rows, 9 columns");

var reader = new dbcl(_ => { });
// Untimed loads first, so JIT compilation and first-load setup weigh less on the figures.
for (int i = 0; i < 5; i++)
{
    reader.load_txt(table, 0, false);
}

const int Runs = 200;
// A running total for this thread that collections do not lower; allocations on other threads are
// not counted.
long before = GC.GetAllocatedBytesForCurrentThread();
var watch = Stopwatch.StartNew();
for (int i = 0; i < Runs; i++)
{
    reader.load_txt(table, 0, false);
}

watch.Stop();
long keyed = (GC.GetAllocatedBytesForCurrentThread() - before) / Runs;
// Size in MiB times runs over seconds: 5 MiB loaded 200 times in 2 s gives 500.
double keyedRate = table.Length / (1024.0 * 1024.0) * Runs / watch.Elapsed.TotalSeconds;

// A fresh reader each time, without a key column: the cost the text tables pay at start.
before = GC.GetAllocatedBytesForCurrentThread();
watch.Restart();
for (int i = 0; i < Runs; i++)
{
    new dbcl(_ => { }).load_txt(table, -1, false);
}

watch.Stop();
long fresh = (GC.GetAllocatedBytesForCurrentThread() - before) / Runs;
double freshRate = table.Length / (1024.0 * 1024.0) * Runs / watch.Elapsed.TotalSeconds;

before = GC.GetAllocatedBytesForCurrentThread();
watch.Restart();
int cells = 0;
for (int r = 0; r < reader.get_y(); r++)
{
    for (int x = 0; x < 9; x++)
    {
        // Using each cell's length keeps the reads from being dead work; only non-empty cells are
        // counted.
        cells += reader.get(x, r).Length > 0 ? 1 : 0;
    }
}

watch.Stop();
long readAlloc = GC.GetAllocatedBytesForCurrentThread() - before;

Console.WriteLine($"reused reader, key column:  {keyedRate,8:F0} MB/s, {keyed / 1024.0,8:F0} KB allocated per load");
Console.WriteLine($"fresh reader, no key:       {freshRate,8:F0} MB/s, {fresh / 1024.0,8:F0} KB allocated per load");
Console.WriteLine($"reading all {cells:N0} cells:   {watch.Elapsed.TotalMilliseconds,8:F1} ms, {readAlloc / 1024.0 / 1024.0,8:F1} MB allocated");

static byte[] BuildTable(int target, out int rows)
{
    // The fixed seed repeats the same word sequence, keeping runs comparable.
    var random = new Random(1106);
    string[] words = ["Start", "下载中", "アップデート", "업데이트", "Télécharger", "Herunterladen", "ok{nn}next"];
    var text = new StringBuilder("id\tzh\tzh_tw\ten\tja\tko\tfr\tde\tnote\nint\tstring\tstring\tstring\tstring\tstring\tstring\tstring\tstring\n");
    rows = 0;
    // Measuring encodes the whole text again, so it happens once per 1000 rows; the table may
    // therefore pass the target by up to one chunk.
    while (Encoding.UTF8.GetByteCount(text.ToString()) < target)
    {
        for (int chunk = 0; chunk < 1000; chunk++)
        {
            text.Append(10000 + rows);
            for (int c = 0; c < 8; c++)
            {
                text.Append('\t');
                // The upper bound is exclusive: one to five words, so no cell is empty.
                int n = random.Next(1, 6);
                for (int w = 0; w < n; w++)
                {
                    text.Append(words[random.Next(words.Length)]).Append(' ');
                }
            }

            text.Append('\n');
            rows++;
        }
    }

    return Encoding.UTF8.GetBytes(text.ToString());
}
