namespace Vellmoor.Content;

/// <summary>One file of the patch list: its name below the bundle directory, its MD5 and its size in bytes.</summary>
internal sealed record BuiltFile(string Name, string Md5, long Size)
{
    /// <summary>Whole kilobytes, rounded up, as the patch list states sizes.</summary>
    public long SizeKilobytes => (Size + 1023) / 1024;

    public string PatchListRow => $"{Name}|{Md5}|{SizeKilobytes}";

    /// <summary>The name on the resource server: its MD5, "!" and its file name, its folders kept in front.</summary>
    public string ServerName => ServerNameOf(Name, Md5);

    public static string ServerNameOf(string name, string md5)
    {
        var slash = name.LastIndexOf('/');
        return slash < 0 ? $"{md5}!{name}" : $"{name[..slash]}/{md5}!{name[(slash + 1)..]}";
    }
}
