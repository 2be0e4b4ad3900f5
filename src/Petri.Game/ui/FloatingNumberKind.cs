/// <summary>What a floating number tells: coins coming in, or damage dealt to a virus.</summary>
public enum FloatingNumberKind
{
    Income,
    Damage,
}
