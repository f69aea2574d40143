namespace Vellmoor.Engine;

/// <summary>Delivers the native layer's messages: a method of a named scene object, with one text, on the main thread.</summary>
public static class NativeMessages
{
    /// <summary>Callable from any thread; the message is delivered at the start of the next frame.</summary>
    public static void Send(string objectName, string methodName, string? text)
    {
        if (!Runtime.IsRunning)
        {
            Log.Error($"native message {methodName} to \"{objectName}\" dropped: no engine is running");
            return;
        }
        Runtime.Current.MainThread.Post(() => Deliver(objectName, methodName, text));
    }

    private static void Deliver(string objectName, string methodName, string? text)
    {
        var target = SceneObject.FindByName(objectName);
        if (target is null)
        {
            Log.Error($"native message {methodName} to \"{objectName}\": no such object");
            return;
        }
        if (!target.SendMessage(methodName, text))
            Log.Error($"native message {methodName} to \"{objectName}\": no component has that method");
    }
}
