using Rollaway.Engine;

namespace Rollaway.Game;

// Contract placeholder: the HUD and screen manager replaces this file.
public class UImanager : Component
{
    public virtual void UpdateCurrencyCounter() { }
    public virtual void UpdateLifeOnPlayerDown() { }
    public virtual void ShowLoadingPanel() { }
    public virtual void UpdateGameplayCoinsText() { }
    public virtual void EnableInvincibleInstruction() { }
}
