/*
 * Makes sure the programs a baseline starts are present, calling apt-get only when at least one of
 * the given paths does not exist. Success is judged twice: by apt-get's exit code, then by looking
 * for each program again. Either failure throws, so a caller that gets past EnsureAsync can start
 * its programs.
 */
using System.Diagnostics;

namespace Feria.Bench.Baselines;

/// <summary>Debian packages a baseline needs, installed with apt-get (through sudo when not root) when missing.</summary>
internal static class SystemPackages
{
    /// <summary>Installs <paramref name="packages"/> unless every one of <paramref name="programs"/> exists already.</summary>
    public static async Task EnsureAsync(string[] programs, params string[] packages)
    {
        if (programs.All(File.Exists))
        {
            return;
        }
        var asRoot = Environment.UserName == "root";
        Console.WriteLine($"Installing {string.Join(", ", packages)} with apt-get{(asRoot ? "" : " (through sudo)")}.");
        // The package lists are refreshed only after a failed install, so the usual case costs one
        // apt-get run and the worst three.
        if (await AptGetAsync(asRoot, ["install", "-y", .. packages]) != 0
            && (await AptGetAsync(asRoot, ["update"]) != 0 || await AptGetAsync(asRoot, ["install", "-y", .. packages]) != 0))
        {
            throw new InvalidOperationException($"Installing {string.Join(", ", packages)} failed.");
        }
        if (programs.FirstOrDefault(p => !File.Exists(p)) is { } missing)
        {
            throw new InvalidOperationException($"{missing} is still missing after installing {string.Join(", ", packages)}.");
        }
    }

    private static async Task<int> AptGetAsync(bool asRoot, string[] arguments)
    {
        // Without root, sudo is the program started and apt-get becomes its first argument.
        var start = new ProcessStartInfo(asRoot ? "apt-get" : "sudo") { UseShellExecute = false };
        if (!asRoot)
        {
            start.ArgumentList.Add("apt-get");
        }
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        using var apt = Process.Start(start)!;
        await apt.WaitForExitAsync();
        return apt.ExitCode;
    }
}
