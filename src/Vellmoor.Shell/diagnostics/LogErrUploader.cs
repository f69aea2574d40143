using System.Collections;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>Sends every error, exception and assertion the engine logs to the error-log server.</summary>
public sealed class LogErrUploader : Behaviour
{
    public static LogErrUploader? Instance;
    private string curErrMsg = "";

    public static LogErrUploader GetInstance()
    {
        if (Instance is not null && Instance.IsAlive) return Instance;
        var owner = new SceneObject();
        owner.AddComponent<LogErrUploader>();
        owner.Name = "LogErrUploader";
        return Instance!;
    }

    protected override void Awake()
    {
        Log.MessageReceived += HandleLog;
        Instance = this;
        SceneObject.KeepAcrossScenes();
    }

    // A destroyed reporter must not hear the log any more (the runtime ends, or a test tears it down).
    protected override void OnDestroy()
    {
        Log.MessageReceived -= HandleLog;
        if (Instance == this) Instance = null;
    }

    public void HandleLog(string logString, string stackTrace, LogKind type)
    {
        if (string.IsNullOrEmpty(logString) && string.IsNullOrEmpty(stackTrace)) return;
        var message = type switch
        {
            LogKind.Error => string.Format("Error: {0}\nstack trace: {1}", logString, stackTrace),
            LogKind.Exception => string.Format("Exception: {0}\nstack trace: {1}", logString, stackTrace),
            LogKind.Assertion => string.Format("Assert: {0}\nstack trace: {1}", logString, stackTrace),
            _ => "",
        };
        if (message.Length > 0 && IsAlive) StartRoutine(UploadErrMsgReal(ErrorReport.Redact(message)));
    }

    /// <summary>Sends one report; a message equal to the one sent just before is dropped. Writes no log line of its own.</summary>
    public IEnumerator UploadErrMsgReal(string errMsg)
    {
        if (string.IsNullOrEmpty(errMsg) || errMsg == curErrMsg) yield break;
        curErrMsg = errMsg;
        using var loader = new WebLoader(ErrorReport.Address(errMsg));
        yield return loader;
    }
}
