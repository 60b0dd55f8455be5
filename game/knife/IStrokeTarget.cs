namespace Chopline.Game;

/// <summary>Something a stroke of the knife can land on: a slice or an obstacle.</summary>
public interface IStrokeTarget
{
    /// <summary>The bottom of a stroke, with the knife's world z coordinate.</summary>
    void OnKnifeDown(float knifeZPosition);
}
