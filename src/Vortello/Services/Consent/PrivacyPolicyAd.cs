using Vortello.Engine.Core;

namespace Vortello.Services.Consent;

/// <summary>Reports a privacy panel whose ad placement was never set; it requests no ad.</summary>
public sealed class PrivacyPolicyAd : Component
{
    public int sceneIndex;

    protected override void OnEnable()
    {
        if (sceneIndex == 0) Engine.Log.Error("Add Scene Index in PrivacyPolicyAd");
    }
}
