using System.Diagnostics;

namespace App.Tests.Delivery;

/// <summary>
/// The archivers and image tools people make packages and pages with, run as they are run by hand
/// (scripts/ensure-deps.sh installs them). A tool that fails fails the test with what it said.
/// </summary>
static class RealTools
{
    /// <summary>Runs <paramref name="inProgram"/> with <paramref name="inArguments"/> in <paramref name="inFolder"/>; its standard output.</summary>
    public static string Run(string inFolder, string inProgram, params string[] inArguments)
    {
        var start = new ProcessStartInfo(inProgram)
        {
            WorkingDirectory = inFolder,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
        };
        foreach (string argument in inArguments)
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException(inProgram + " did not start");
        process.StandardInput.Close();
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(true);
            throw new TimeoutException(inProgram + " did not finish within a minute");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException(inProgram + " " + string.Join(' ', inArguments) + " failed (" + process.ExitCode + "): " + errors.Result + output.Result);
        return output.Result;
    }
}
