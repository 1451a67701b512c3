using Client.Net.Catalogue;

namespace MsgGen;

/// <summary>
/// Regenerates the catalogue classes from the schema: "MsgGen [--check] [repository root]".
/// Without --check it writes the files and removes generated files the schema no longer makes;
/// with --check it writes nothing and exits 1 when the checked-in files differ.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool check = args.Contains("--check");
        string root = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? GeneratedOutput.FindRoot(Environment.CurrentDirectory);
        MessageSchema schema;
        try
        {
            schema = MessageSchema.Parse(File.ReadAllText(Path.Combine(root, GeneratedOutput.SchemaPath)), "protocol.schema");
        }
        catch (SchemaException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var files = CatalogueGenerator.Generate(schema);
        string output = Path.Combine(root, GeneratedOutput.OutputPath);
        var stale = GeneratedOutput.Differences(output, files);
        if (check)
        {
            foreach (var line in stale)
            {
                Console.Error.WriteLine(line);
            }
            Console.WriteLine(stale.Count == 0 ? "generated catalogue is up to date" : $"{stale.Count} generated file(s) are stale: run MsgGen");
            return stale.Count == 0 ? 0 : 1;
        }
        foreach (var (relative, text) in files)
        {
            string path = Path.Combine(output, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!File.Exists(path) || File.ReadAllText(path) != text)
            {
                File.WriteAllText(path, text);
            }
        }
        foreach (var path in GeneratedOutput.ExistingFiles(output).Where(p => !files.ContainsKey(p)))
        {
            File.Delete(Path.Combine(output, path));
        }
        Console.WriteLine($"{files.Count} files in {GeneratedOutput.OutputPath} ({schema.Messages.Count} messages, {schema.Records.Count} records)");
        return 0;
    }
}
