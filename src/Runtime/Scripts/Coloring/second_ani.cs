using Engine;

/// <summary>A second animation's clock as scripts see it: it reports nothing and takes no time.</summary>
[ScriptVisible]
public sealed class second_ani : Behaviour
{
    /// <summary>Always 0.</summary>
    public float Get_Duration() => 0f;

    /// <summary>Always 0.</summary>
    public float Get_CurrentTime() => 0f;

    /// <summary>Does nothing.</summary>
    public void Set_CurrentTime(float t)
    {
    }
}
