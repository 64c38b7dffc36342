using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;

namespace Quillfen.CharacterCustomization;

// Lives with the customizer so the app's shared channels need not know its categories.
public class ClothesCategoryEventChannelSO : ScriptableAsset
{
    // Starts with a do-nothing subscriber so it is never empty.
    public Action<ClothesCategory> OnEventRaised = static _ => { };
    public void RaiseEvent(ClothesCategory value) => OnEventRaised.Invoke(value);

    /// <summary>Listens while <paramref name="owner"/> is enabled.</summary>
    public void Bind(IBindingOwner owner, Action<ClothesCategory> handler)
    {
        OnEventRaised += handler;
        owner.AddRelease(() => OnEventRaised = (OnEventRaised - handler) ?? (static _ => { }));
    }
}
