namespace Blockfire.Game;

/// <summary>The obstacle formations; the value is the code a line carries.</summary>
public enum Patterns
{
    firstThree = 0,
    big = 1,
    single = 2,
    pyramid = 3,
    reversePyramid = 4,
    holes = 5,
    strairs = 6,
    movingHoles = 7,
    crazyHoles = 8,
    firstFive = 9,
}
