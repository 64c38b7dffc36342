namespace Quillfen.Game.Narrative.UI;

/// <summary>What a premium choice costs, as its button shows it; the economy's price table answers.</summary>
public interface IPremiumChoicePrice
{
    int DialoguePremiumChoicePrice { get; }
}
