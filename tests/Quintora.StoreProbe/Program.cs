using Quintora.Platform.Storage;

// write <store> <count>: stores <count> distinct keys, says "done", then waits to be killed.
// lock <lockfile>:      takes the instance lock, says "locked", then waits to be killed.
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
    default:
        Console.Error.WriteLine("usage: write <store> <count> | lock <lockfile>");
        return 2;
}
Thread.Sleep(Timeout.Infinite);
return 0;

static void Say(string line)
{
    Console.Out.WriteLine(line);
    Console.Out.Flush();
}
