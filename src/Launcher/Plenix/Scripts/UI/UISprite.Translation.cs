using Engine.Hosting;

public partial class UISprite
{
    /// <summary>The number of the sprite name in the game's tables; −1 for none.</summary>
    public int mId = -1;

    /// <summary>Take the sprite name from the game's tables when the sprite wakes.</summary>
    public bool mLanguage;

    protected override void OnWake()
    {
        base.OnWake();
        Translate();
    }

    /// <summary>Only the game's tables name sprites: without the game module the sprite keeps its name.</summary>
    private void Translate()
    {
        if (!mLanguage || mId == -1)
        {
            return;
        }

        Component? tables = UIGameModule.FindGameTables(Host);
        if (tables is not null && UIGameModule.TryCall(tables, "get_t_language_texture_name", out object? result, mId))
        {
            spriteName = result as string ?? "";
        }
    }
}
