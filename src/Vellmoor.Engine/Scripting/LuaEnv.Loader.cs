using KeraLua;

namespace Vellmoor.Engine;

// Custom module loaders, asked by require before anything else but package.preload.
public sealed partial class LuaEnv
{
    /// <summary>
    /// Adds a module loader at position 2 of <c>package.searchers</c>, after <c>package.preload</c>: it gets the module name
    /// and answers the chunk's bytes and the chunk name used in messages, or null to let the search go on.
    /// </summary>
    public void AddLoader(Func<string, (byte[] Bytes, string ChunkName)?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        using var scope = EnterScope(out var top);
        PushRef(_handlerRef);
        PushRef(_addSearcherRef);
        PushRef(_searcherRef);
        PushClosure(SearchFunction, Register(loader));
        if (_lua.PCall(1, 1, top + 1) != LuaStatus.OK || _lua.PCall(1, 0, top + 1) != LuaStatus.OK)
            throw ErrorFromTop();
    }

    // Text chunks only: a loader's bytes are never taken as bytecode.
    private static int Search(IntPtr state) => Run(state, static (env, lua) =>
    {
        var loader = env.Callable<Func<string, (byte[] Bytes, string ChunkName)?>>(lua);
        var name = lua.ToString(1, false);
        var found = loader(name);
        if (found is not { } chunk)
        {
            lua.PushString($"no custom loader entry for '{name}'");
            return 1;
        }
        var status = lua.LoadBuffer(WithoutByteOrderMark(chunk.Bytes), "@" + chunk.ChunkName, "t");
        if (status != LuaStatus.OK)
            throw new LuaBindingException($"error loading module '{name}' from '{chunk.ChunkName}':\n\t{lua.ToString(-1, false)}");
        lua.PushString(chunk.ChunkName);
        return 2;
    });
}
