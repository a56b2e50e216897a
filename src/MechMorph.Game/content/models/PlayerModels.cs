using MechMorph.Engine;

namespace MechMorph.Game.Content.Models;

/// <summary>One entry point for the four player forms, painted with a character's skin.</summary>
public static class PlayerModels
{
    public static SceneObject Build(PlayerForm form, SceneObject? parent = null, int characterIndex = 0) => form switch
    {
        PlayerForm.Robot => RobotModel.Build(parent, characterIndex),
        PlayerForm.Car => CarModel.Build(parent, characterIndex),
        PlayerForm.Tank => TankModel.Build(parent, characterIndex),
        _ => HelicopterModel.Build(parent, characterIndex),
    };

    /// <summary>A descendant by name at any depth (the muzzle and joint names are unique within a model).</summary>
    public static SceneObject? FindPart(SceneObject model, string name)
    {
        if (model.Name == name) return model;
        foreach (var c in model.Transform.Children)
            if (FindPart(c.SceneObject, name) is { } found) return found;
        return null;
    }
}
