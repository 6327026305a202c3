using Engine.Hosting;

/// <summary>One card of the character row; a click selects it on the first screen.</summary>
public class CharacterCard : Behaviour
{
    public int index;

    private void OnClick()
    {
        Transform.Root.Object.GetComponent<GameMain>()?.Select(index);
    }
}
