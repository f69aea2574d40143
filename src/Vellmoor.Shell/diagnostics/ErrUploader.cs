/*
 * Carries an error text to the error-log server inside the address of a web request. GetInstance
 * creates the component on demand, and Awake publishes it and takes the Lua reader. UploadErrMsg
 * then starts a routine that prefixes the player id, masks secrets, drops a repeat and waits for
 * the answer.
 */
using System.Collections;
using Vellmoor.Engine;

namespace Vento_Framework;

/// <summary>Sends texts the scripts hand to it to the error-log server, prefixed with the player's id.</summary>
[LuaExposed]
public sealed class ErrUploader : Behaviour
{
    public static ErrUploader? Instance;
    private string curErrMsg = "";
    private LuaGlobalReader? luaEnv;
    private string? playerId;

    public static ErrUploader GetInstance()
    {
        if (Instance is not null && Instance.IsAlive) return Instance;
        var owner = new SceneObject();
        // Awake must have run by the time GetInstance returns, since it alone sets Instance.
        owner.AddComponent<ErrUploader>();
        owner.Name = "ErrUploader";
        return Instance!;
    }

    /// <summary>The Lua global PLAYER_ID, read until it is not empty and then kept.</summary>
    public string PlayerId
    {
        get
        {
            if (!string.IsNullOrEmpty(playerId)) return playerId;
            playerId = luaEnv?.Invoke("PLAYER_ID");
            return playerId ?? "";
        }
    }

    protected override void Awake()
    {
        Instance = this;
        luaEnv = LuaManagerSeam.GetLuaEnv();
        SceneObject.KeepAcrossScenes();
    }

    protected override void OnDestroy()
    {
        // A newer uploader may already hold Instance; destroying an older one must leave it in
        // place.
        if (Instance == this) Instance = null;
    }

    public void UploadErrMsg(string errMsg) => StartRoutine(UploadErrMsgReal(errMsg));

    public IEnumerator UploadErrMsgReal(string errMsg)
    {
        if (string.IsNullOrEmpty(errMsg)) yield break;
        var message = ErrorReport.Redact("[Player_ID = " + PlayerId + "]  " + errMsg);
        // Compares the masked text with the last one only: A, A, B, A sends A, B, A.
        if (message == curErrMsg) yield break;
        curErrMsg = message;
        using var loader = new WebLoader(ErrorReport.Address(message));
        yield return loader;
        if (loader.Error is null) Log.Info("upload err ok!");
    }
}
