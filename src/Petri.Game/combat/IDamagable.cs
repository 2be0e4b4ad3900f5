/// <summary>Something attacks can be admitted to, damage can land on, and that can be killed.</summary>
public interface IDamagable
{
    bool IsAlive(AlphabeticNotation damageToCheck);

    void TakeDamage(AlphabeticNotation amount);

    void Kill();
}
