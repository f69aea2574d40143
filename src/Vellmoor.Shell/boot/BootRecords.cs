using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>The records the boot reads and writes as JSON: the version record, the version service's command and answer.</summary>
public static class BootRecords
{
    /// <summary>
    /// Writes and reads one of each, so that the serializer's first use of their types (tens of milliseconds of
    /// reflection) is paid here, on a worker while the window opens, rather than in the boot's first frames.
    /// </summary>
    public static void Prepare()
    {
        JsonRecord.FromJson<AppVersion>(JsonRecord.ToJson(new AppVersion()));
        JsonRecord.FromJson<VersionNameResultModel>(JsonRecord.ToJson(new VersionNameResultModel()));
        JsonRecord.FromJson<VersionNameCmdModel>(JsonRecord.ToJson(new VersionNameCmdModel()));
    }
}
