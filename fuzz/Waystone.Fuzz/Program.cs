using SharpFuzz;
using Waystone.Fuzz;

// waystone-fuzz TARGET                       run TARGET under afl-fuzz (through fuzz/run)
// waystone-fuzz seeds ROOT CONTENT|- OUT    write every target's starting inputs to OUT/<target>/
// waystone-fuzz replay TARGET FILE...       run files through TARGET once each; exit 1 on a finding
// waystone-fuzz list                        the targets
if (args is ["list"])
{
    foreach (var target in FuzzTargets.All)
    {
        Console.WriteLine($"{target.Name}\t{target.Description}");
    }

    return 0;
}

if (args is ["seeds", var root, var content, var output])
{
    SeedCorpus.Write(root, content == "-" ? null : content, output);
    return 0;
}

if (args is ["replay", var name, .. var files] && files.Length > 0)
{
    var target = FuzzTargets.Find(name);
    var failed = 0;
    foreach (var file in files)
    {
        try
        {
            target.Run(File.ReadAllBytes(file));
        }
        catch (FuzzFindingException ex)
        {
            failed++;
            Console.WriteLine($"{file}: {ex.Message}\n{ex.InnerException}");
        }
    }

    return failed == 0 ? 0 : 1;
}

if (args is [var fuzzed])
{
    var target = FuzzTargets.Find(fuzzed);
    Fuzzer.OutOfProcess.Run(stream =>
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        target.Run(buffer.ToArray());
    });
    return 0;
}

Console.Error.WriteLine("usage: waystone-fuzz TARGET | seeds ROOT CONTENT|- OUT | replay TARGET FILE... | list");
return 2;
