/*
 * Times ListSignature.Check on a generated list against a bare MD5 hash of the same bytes. Setup
 * builds the list, signs it with a key made for the run, writes the public half to a temporary
 * folder and passes the setting that names it to ListSignature.Read. Check is given no key, so
 * that Read has to come first; Cleanup deletes the folder.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Platform;
using Game;

namespace Bench;

/// <summary>
/// The signature check of a downloaded file list (2000 lines, the size of a large start-up list) against
/// the MD5 the client takes of every file it fetches anyway, over the same bytes.
/// </summary>
public class ListSignatureBench
{
    string _folder = "";
    byte[] _list = [];
    byte[] _signature = [];
    static readonly ListOrigin _origin = new("android_zr", "3", "filelist1");

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "sig-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        AppPaths.Configure(Path.Combine(_folder, "persistent"), _folder);
        var text = new StringBuilder();
        for (int i = 0; i < 2000; i++) text.Append("ui_bundle_").Append(i).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(BitConverter.GetBytes(i)))).Append('|').Append(1000 + i).Append("\r\n");
        _list = Encoding.UTF8.GetBytes(text.ToString());
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The signature covers what SignedBytes makes of origin and list together, so signing and
        // Check must be given the same _origin.
        _signature = ListSignature.SignatureFile(_origin, key.SignData(ListSignature.SignedBytes(_origin, _list), ListSignature.Hash, ListSignature.Format));
        File.WriteAllText(Path.Combine(_folder, "list.pem"), key.ExportSubjectPublicKeyInfoPem());
        var cfg = new ConfigHandler();
        cfg.OpenFromMemory(ListSignature.SettingKey + "=list.pem");
        ListSignature.Read(cfg);
        // Tried once before anything is timed, so the figure cannot be that of a rejected
        // signature.
        if (ListSignature.Check(_origin, _list, _signature) != "") throw new InvalidOperationException("the signature does not verify");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    [Benchmark(Baseline = true)]
    public string Md5OfList() => Convert.ToHexStringLower(MD5.HashData(_list));

    [Benchmark]
    public string CheckSignature() => ListSignature.Check(_origin, _list, _signature);
}
