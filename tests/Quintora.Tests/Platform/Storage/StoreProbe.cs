using System.Diagnostics;

namespace Quintora.Tests.Platform.Storage;

/// <summary>
/// The Quintora.StoreProbe console app run as a second process: something to kill mid-run, or a second
/// game holding a lock. The test project builds it first (a project reference that takes no assembly).
/// </summary>
sealed class StoreProbe : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    readonly Process _process;

    StoreProbe(Process process) => _process = process;

    public static StoreProbe Start(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Dll());
        foreach (var a in args) info.ArgumentList.Add(a);
        return new StoreProbe(Process.Start(info)!);
    }

    /// <summary>Waits until the probe prints <paramref name="line"/>.</summary>
    public void WaitFor(string line)
    {
        while (true)
        {
            var read = _process.StandardOutput.ReadLineAsync();
            if (!read.Wait(Patience)) throw new TimeoutException($"The probe did not print '{line}' in time.");
            if (read.Result == line) return;
            if (read.Result is null)
                throw new InvalidOperationException($"The probe ended before '{line}': {_process.StandardError.ReadToEnd()}");
        }
    }

    /// <summary>SIGKILL: no finalisers, no disposal, no flushing.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }

    // Beside this test's output, in either layout: <root>/bin/<Project>/<Config>/<tfm>/ under a
    // QUINTORA_BUILD_ROOT, or tests/<Project>/bin/<Config>/<tfm>/ in the tree.
    static string Dll()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var (tfm, config) = (output.Name, output.Parent!.Name);
        for (var dir = output.Parent; dir is not null; dir = dir.Parent)
        {
            foreach (var candidate in new[]
                     {
                         Path.Combine(dir.FullName, "Quintora.StoreProbe", config, tfm, "Quintora.StoreProbe.dll"),
                         Path.Combine(dir.FullName, "Quintora.StoreProbe", "bin", config, tfm, "Quintora.StoreProbe.dll"),
                     })
                if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"Quintora.StoreProbe.dll not found near {output.FullName}; build the test project.");
    }
}
