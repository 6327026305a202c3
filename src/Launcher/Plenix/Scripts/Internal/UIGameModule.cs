using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine.Hosting;

/// <summary>
/// The kit's reach into the game module, by member name through the types <see cref="LoadDll"/> holds.
/// Nothing is cached: the module and its objects are looked up afresh on every call, and a missing type,
/// object or member answers "none" so the caller skips its step.
/// </summary>
public static class UIGameModule
{
    public const string GameMainName = "game_main";
    public const string LauncherMainName = "main";

    /// <summary>The game's main object, when a scene holding it is loaded and it is active.</summary>
    public static SceneObject? gameMain(EngineHost host) => host.Scenes.FindByName(GameMainName);

    /// <summary>
    /// The component that translates text ids on "game_main", else on "main": the game's text tables when the
    /// module is loaded and the root carries them, else a component whose type is named "ConfigManagerLoadr".
    /// </summary>
    public static Component? FindTextComponent(EngineHost host, out SceneObject? root)
    {
        root = gameMain(host) ?? host.Scenes.FindByName(LauncherMainName);
        if (root is null)
        {
            return null;
        }

        Component? tables = LoadDll.Configmanager is { } type ? root.GetComponent(type) : null;
        return tables ?? root.GetComponent(nameof(ConfigManagerLoadr));
    }

    /// <summary>The game's text tables on "game_main"; the launcher's are never used for this.</summary>
    public static Component? FindGameTables(EngineHost host)
    {
        if (LoadDll.Configmanager is not { } type)
        {
            return null;
        }

        return gameMain(host)?.GetComponent(type);
    }

    /// <summary>The game's system component on "game_main".</summary>
    public static Component? FindSys(EngineHost host)
    {
        if (LoadDll.sys is not { } type)
        {
            return null;
        }

        return gameMain(host)?.GetComponent(type);
    }

    /// <summary>Calls a public instance method taking exactly <paramref name="args"/>; false when there is none.</summary>
    public static bool TryCall(object target, string method, out object? result, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        Type[] types = args.Select(a => a.GetType()).ToArray();
        MethodInfo? m = target.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, types);
        if (m is null)
        {
            result = null;
            return false;
        }

        try
        {
            result = m.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }

        return true;
    }

    /// <summary>Plays the game's button sound on a new instance of its system type; nothing without the module.</summary>
    public static void PlayButtonSound()
    {
        if (LoadDll.sys is not { } type
            || type.GetMethod("play_sound_button", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is null
            || type.GetConstructor(Type.EmptyTypes) is null)
        {
            return;
        }

        object instance;
        try
        {
            instance = Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }

        TryCall(instance, "play_sound_button", out _);
    }

    /// <summary>The guide flag "m_is_guide" of the game's system component; false when any piece is missing.</summary>
    public static bool IsGuideRunning(Component? sys)
    {
        FieldInfo? f = sys?.GetType().GetField("m_is_guide", BindingFlags.Public | BindingFlags.Instance);
        return f is not null && f.FieldType == typeof(bool) && (bool)f.GetValue(sys)!;
    }

    /// <summary>Asks the game whether the guided action may go on; a missing component or method says no.</summary>
    public static bool ActionContinue(Component? sys) =>
        sys is not null && TryCall(sys, "action_continue", out object? r) && r is true;
}
