namespace Quaddle.Rules;

/// <summary>The three bodies of play: the whole block and the two cubes of a split block.</summary>
public enum FieldBody : byte
{
    Block,

    /// <summary>"DBlock": lands second after a split and takes control.</summary>
    Cube0,

    /// <summary>"DBlock1": lands first after a split.</summary>
    Cube1,
}
