using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The light and door buttons, and the train materials the liveries swap in.</summary>
public partial class controls
{
    /// <summary>The shadow-only material of the trains' hulls and the plain train material of the simple-shader option.</summary>
    [NonCloned] public Material shadowCasterTrainMaterial, simpleTrainMaterial;
    [NonCloned] GameObject headlightLamp, insidelightLamp;

    void FindTrainMaterials()
    {
        shadowCasterTrainMaterial ??= ModelMesh.ShadowCasterMaterial();
        simpleTrainMaterial ??= ModelMesh.SimpleTrainMaterial();
    }

    /// <summary>The head-light button: lights off when on, else on, the lamp following; then the tool panel closes.</summary>
    public void Headlight()
    {
        if (!train || train.train_collided) return;
        Click();
        headlightLamp ??= H("Image_HEADLIGHT_lamp");
        if (train.headlight_status) { train.TurnOffLights(); if (headlightLamp) headlightLamp.SetActive(false); }
        else { train.TurnOnLights(); if (headlightLamp) headlightLamp.SetActive(true); }
        settings();
    }

    /// <summary>The inside-light button of a train with doors; then the tool panel closes.</summary>
    public void InsideLight()
    {
        if (!train || train.train_collided) return;
        if (train.allow_door_open)
        {
            Click();
            train.TurnOnOffInsideLights();
            insidelightLamp ??= H("Image_INSIDELIGHT_lamp");
            if (insidelightLamp) insidelightLamp.SetActive(train.insidelight_status);
        }
        settings();
    }

    /// <summary>The door button of a train with doors.</summary>
    public void Open_Door()
    {
        if (!train || train.train_collided || !train.allow_door_open) return;
        train.open_door();
    }
}
