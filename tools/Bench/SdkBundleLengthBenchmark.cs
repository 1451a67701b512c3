using Client.Account;
using Engine.Platform;

namespace Bench;

/// <summary>
/// The packaged file's length through the SDK front (`GetBundleFileLength`: the path confined to
/// the package folder, then the file's size) over 2,000 packaged 1 MB files, beside `File.Exists`
/// on the same files; and the bytes an idle frame of the bridge (no answer queued) allocates.
/// </summary>
public sealed class SdkBundleLengthBenchmark : IBenchmark
{
    public string Name => "sdk-bundle-length";

    public void Run(BenchContext context)
    {
        var count = context.Quick ? 20 : 2_000;
        var root = Path.Combine(Path.GetTempPath(), "bench-sdk-package-" + Environment.ProcessId);
        var saved = AppInfo.PackagePath;
        try
        {
            var names = new string[count];
            var full = new string[count];
            for (var i = 0; i < count; i++)
            {
                names[i] = $"bundles/{i / 100}/b{i}.resbin";
                full[i] = Path.Combine(root, names[i]);
                Directory.CreateDirectory(Path.GetDirectoryName(full[i])!);
                using var f = File.Create(full[i]);
                f.SetLength(1 << 20); // 1 MB each (sparse where the file system allows: only the size is read)
            }
            AppInfo.PackagePath = root;

            var n = 0;
            var sink = 0;
            void Length() => sink += SdkManager.GetBundleFileLength(names[n++ % count]);
            var m = 0;
            void Exists() => sink += File.Exists(full[m++ % count]) ? 1 : 0;
            context.Warm(Length, Exists);
            var length = context.TimePerCall(200_000, Length);
            var exists = context.TimePerCall(200_000, Exists);
            if (sink == 0) throw new InvalidOperationException("no packaged file was found");
            context.Report.Add($"sdk: GetBundleFileLength over {count} packaged 1 MB files (baseline File.Exists on the same files)",
                length * 1e6, "µs", exists * 1e6, "< 20 µs");
            context.Report.Add("sdk: GetBundleFileLength / File.Exists", length / exists, "x");

            PlatformSdk.Reset();
            var frame = context.BytesPerCall(1_000_000, PlatformSdk.Pump);
            context.Report.Add("sdk: bytes an idle bridge frame allocates", frame, "B", null, "0 B");
        }
        finally
        {
            AppInfo.PackagePath = saved;
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
