using Quintora.Engine.Timing;
using Quintora.Platform.Analytics;
using Quintora.Platform.Storage;

// write <store> <count>: stores <count> distinct keys, says "done", then waits to be killed.
// lock <lockfile>:      takes the instance lock, says "locked", then waits to be killed.
// records <file>:       appends analytics records without end, saying "writing" after the first hundred.
switch (args)
{
    case ["write", var path, var countText] when int.TryParse(countText, out var count):
        var store = new SqlitePreferenceStore(path, warning => Console.Error.WriteLine(warning));
        for (var i = 0; i < count; i++)
        {
            switch (i % 3)
            {
                case 0: store.SetInt($"int{i}", i); break;
                case 1: store.SetFloat($"float{i}", i + 0.1f); break;
                default: store.SetString($"text{i}", $"value {i}"); break;
            }
        }
        Say("done");
        break;
    case ["lock", var path]:
        var held = InstanceLock.Acquire(path);
        Say("locked");
        GC.KeepAlive(held);
        break;
    case ["records", var path]:
        var records = new AnalyticsRecordLog(path, new SystemWallClock(), warning => Console.Error.WriteLine(warning));
        for (var i = 0; ; i++)
        {
            var json = records.Begin("log_event");
            json.WriteString("event", "probe");
            json.WriteNumber("n", i);
            json.WriteString("padding", new string('x', i % 300));
            records.End();
            if (i == 100) Say("writing");
        }
    default:
        Console.Error.WriteLine("usage: write <store> <count> | lock <lockfile> | records <file>");
        return 2;
}
Thread.Sleep(Timeout.Infinite);
return 0;

static void Say(string line)
{
    Console.Out.WriteLine(line);
    Console.Out.Flush();
}
