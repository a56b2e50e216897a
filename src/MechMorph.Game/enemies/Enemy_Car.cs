using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Game.Audio;
using MechMorph.Game.Data;
using MechMorph.Game.Gameplay;

namespace MechMorph.Game.Enemies;

/// <summary>
/// Makes a car destructible: the first touch of a projectile (layer 17) or of the player's body hides the intact
/// car, leaves an explosion and a thrown wreck, and counts one car.
/// </summary>
public sealed class Enemy_Car : Component
{
    public bool singleTime = true;
    public SceneObject? OriginalCar;
    public Template? ExplossionPrefab;
    public Template? CrashedCarPrefab;

    protected override void OnContactEnter(Contact contact)
    {
        if (!singleTime) return;
        if (contact.OtherLayer != PlayerManager.ProjectileLayer && !contact.Other.Transform.SceneObject.CompareTag("Player")) return;
        OriginalCar!.SetActive(false);
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        Create(ExplossionPrefab!, position, rotation);
        var wreck = Create(CrashedCarPrefab!, position, rotation);
        wreck.GetComponent<Rigidbody>()!.AddExplosionForce(20f, position, 5f, 0f, ForceMode.Force);
        singleTime = false;
        GameplayHandler.instance!.UpdateObjectives(ObjectiveType.Car);
        SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance!.CarBlast);
    }
}
