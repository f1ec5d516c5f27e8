/*
 * Builds the hidden `package-tool` command and its four subcommands, which share no state and can
 * run in any order. Each private builder declares its arguments, attaches an action and returns
 * the command for `Create` to add; the real work is left to `IconFiles`, `NativeBinary`, `ZipFile`
 * and `PackageCheck`. An action's return value is the exit code, which is how a calling script
 * learns the outcome. Only `icons` needs something from outside, the SVG renderer that `Create`
 * passes through to it.
 */
using System.CommandLine;
using System.IO.Compression;
using Bowhold.Game.Content;
using Bowhold.Tools.Cli;

namespace Bowhold.Tools.Packaging;

/// <summary>
/// <c>bowhold package-tool</c>: the steps of packaging/package.sh that need the game's own code — the icon
/// files drawn from the emblem, one processor's part of a macOS universal library, the Windows zip, and the
/// check of a finished archive. Hidden: a developer's tool, not a player's.
/// </summary>
public static class PackageToolCommand
{
    public static Command Create(SvgToPng renderPng)
    {
        var cmd = new Command("package-tool", "Steps of making the release packages (packaging/package.sh)") { Hidden = true };
        cmd.Add(Icons(renderPng));
        cmd.Add(Thin());
        cmd.Add(Zip());
        cmd.Add(Check());
        return cmd;
    }

    private static Command Icons(SvgToPng renderPng)
    {
        var output = new Option<string>("--out") { Description = "Folder for the icon files", Required = true };
        var cmd = new Command("icons", "Draw the game's icon from its emblem: PNGs, bowhold.ico and bowhold.icns") { output };
        cmd.SetAction(parse =>
        {
            string svg = ArtLibrary.Default.Get(ArtLibrary.EmblemSprite).Svg
                ?? throw new InvalidOperationException($"the emblem '{ArtLibrary.EmblemSprite}' has no SVG");
            foreach (string file in IconFiles.WriteAll(svg, parse.GetValue(output)!, renderPng))
                parse.InvocationConfiguration.Output.WriteLine(file);
            return 0;
        });
        return cmd;
    }

    private static Command Thin()
    {
        var input = new Argument<string>("FILE") { Description = "A macOS universal binary" };
        var arch = new Option<string>("--arch") { Description = "x64 or arm64", Required = true };
        var output = new Option<string>("--out") { Description = "Where to write that processor's part", Required = true };
        var cmd = new Command("thin", "Keep one processor's part of a macOS universal binary") { input, arch, output };
        cmd.SetAction(parse =>
        {
            try
            {
                // Both the read and the conversion finish before anything is written, so a
                // rejected file or processor name leaves an existing output file as it was. The
                // filter below turns bad data and bad arguments into a one-line message and exit
                // code 1; an I/O error such as a missing input is neither type and leaves the
                // action as an exception.
                byte[] thin = NativeBinary.Thin(File.ReadAllBytes(parse.GetValue(input)!), NativeBinary.MachProcessor(parse.GetValue(arch)!));
                File.WriteAllBytes(parse.GetValue(output)!, thin);
                return 0;
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                parse.InvocationConfiguration.Error.WriteLine($"bowhold package-tool thin: {parse.GetValue(input)}: {e.Message}");
                return 1;
            }
        });
        return cmd;
    }

    private static Command Zip()
    {
        var folder = new Argument<string>("FOLDER") { Description = "The folder to pack (kept as the archive's top folder)" };
        var output = new Option<string>("--out") { Description = "The .zip to write", Required = true };
        var cmd = new Command("zip", "Pack a folder into a .zip") { folder, output };
        cmd.SetAction(parse =>
        {
            // The full path gives the archive's top folder a real name even for relative input:
            // `dist/app/` and `dist/app` both end in `app`, so the entries start with `app/`.
            string dir = Path.GetFullPath(parse.GetValue(folder)!).TrimEnd(Path.DirectorySeparatorChar);
            string zip = parse.GetValue(output)!;
            // `CreateFromDirectory` throws when the target already exists, so an earlier zip has
            // to go first. Deleting a file that isn't there does nothing, which covers the first
            // run.
            File.Delete(zip);
            ZipFile.CreateFromDirectory(dir, zip, CompressionLevel.SmallestSize, includeBaseDirectory: true);
            return 0;
        });
        return cmd;
    }

    private static Command Check()
    {
        // With at least one archive demanded by the parser, exit code 0 can't come from an empty
        // list.
        var files = new Argument<string[]>("ARCHIVE") { Description = "bowhold-VERSION-PLATFORM.tar.gz or .zip", Arity = ArgumentArity.OneOrMore };
        var cmd = new Command("check", "Check a package's contents for its platform") { files };
        cmd.SetAction(parse =>
        {
            // Failures are counted rather than returned at once, so one bad archive doesn't hide
            // the results of those after it: three archives with one failing give three reports
            // and exit code 1.
            int failed = 0;
            foreach (string file in parse.GetValue(files)!)
            {
                var report = PackageCheck.CheckArchive(file);
                var output = parse.InvocationConfiguration.Output;
                // Decimal megabytes: 52,428,800 bytes shows as 52.4, not 50.
                output.WriteLine($"{Path.GetFileName(file)}: {(report.Ok ? "ok" : "FAILED")}, {new FileInfo(file).Length / 1e6:0.0} MB");
                foreach (string line in report.Lines) output.WriteLine($"  {line}");
                foreach (string problem in report.Problems) parse.InvocationConfiguration.Error.WriteLine($"  problem: {problem}");
                if (!report.Ok) failed++;
            }
            return failed == 0 ? 0 : 1;
        });
        return cmd;
    }
}
