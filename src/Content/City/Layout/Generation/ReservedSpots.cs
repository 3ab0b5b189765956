using System.Numerics;

namespace Content.City;

/// <summary>Spots the block builders keep free for sites, which are placed later from their own streams.</summary>
internal sealed class ReservedSpots
{
    public Pose PlayerInit;
    public Vector3 PlazaMech, ParkMech, SkateCoin1, SkateCoin2;
    public List<Pose> QuestSpots = new();
    public List<Vector3> GroundCoins = new();
    public List<Pose> VehicleRacks = new();
    public Pose HospitalRespawn, PoliceRespawn;
    public Vector3 HospitalHelipad, PoliceHelipad;
    public List<(Pose Pose, ServiceKind Service)> ServiceBays = new();
    public int SkateBuilding = -1;
    public Rect2 SkateFloor;
    public List<RampLayout> Ramps = new();
    public Vector3[] BoardSpawns = [];
    public Vector3 HospitalEntrance;
}
