using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vento_Framework;

namespace Vellmoor.Bench.Boot;

/// <summary>
/// The client's work for a signed release, alone: checking the record's and the list's signatures of a 200-row
/// release. The floor is what every update does with that list anyway, signed or not: its MD5 check against its
/// name and parsing its rows. With the update's own time (SignedUpdateBenchmark) this bounds what signing adds when
/// the whole-boot figures are too noisy to show it.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
public class SignatureCheckBenchmark
{
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private AppVersion _record = new();
    private byte[] _list = [];
    private string _signature = "";
    private string _md5 = "";

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder();
        for (var i = 0; i < 200; i++) text.Append($"update/part{i:000}.assetbundle|{Convert.ToHexStringLower(MD5.HashData(BitConverter.GetBytes(i)))}|16\n");
        _list = Encoding.UTF8.GetBytes(text.ToString());
        _md5 = Convert.ToHexStringLower(MD5.HashData(_list));
        _record = new AppVersion { version = "v", app_version = "32", res_download_url = "http://127.0.0.1:1", md5file = _md5 + "!MD5File.bytes" };
        _signature = ReleaseSignature.Sign(_key, _record, _list);
        if (CheckSignatures() is not null || ReadList() != 200) throw new InvalidOperationException("the cases do not do their work");
    }

    [Benchmark(Baseline = true)]
    public int ReadList() => PatchFileNames.Md5Matches(_md5, _list) ? PatchListText.Parse(Encoding.UTF8.GetString(_list), "")!.Count : -1;

    [Benchmark]
    public string? CheckSignatures() => ReleaseSignature.RecordProblem(_signature, _key, _record) ?? ReleaseSignature.ListProblem(_signature, _key, _record, _list);
}
