using Blockfire.Platform.Diagnostics;
using Raylib_cs;

namespace Blockfire.Desktop.Input;

/// <summary>
/// Gamepad layouts for raylib's GLFW: on Linux a pad is listed but reads nothing until its mapping is
/// known. A few common pads are built in; <c>SDL_GAMECONTROLLERCONFIG</c> adds the player's own lines.
/// </summary>
internal static class GamepadMappings
{
    private const string Common =
        "030000005e0400008e02000010010000,Xbox 360 Controller,a:b0,b:b1,back:b6,dpdown:h0.4,dpleft:h0.8,dpright:h0.2,dpup:h0.1,guide:b8,leftshoulder:b4,leftstick:b9,lefttrigger:a2,leftx:a0,lefty:a1,rightshoulder:b5,rightstick:b10,righttrigger:a5,rightx:a3,righty:a4,start:b7,x:b2,y:b3,platform:Linux,\n" +
        "030000005e0400008e02000014010000,Xbox 360 Controller,a:b0,b:b1,back:b6,dpdown:h0.4,dpleft:h0.8,dpright:h0.2,dpup:h0.1,guide:b8,leftshoulder:b4,leftstick:b9,lefttrigger:a2,leftx:a0,lefty:a1,rightshoulder:b5,rightstick:b10,righttrigger:a5,rightx:a3,righty:a4,start:b7,x:b2,y:b3,platform:Linux,\n" +
        "030000005e040000ea02000001030000,Xbox One Controller,a:b0,b:b1,back:b6,dpdown:h0.4,dpleft:h0.8,dpright:h0.2,dpup:h0.1,guide:b8,leftshoulder:b4,leftstick:b9,lefttrigger:a2,leftx:a0,lefty:a1,rightshoulder:b5,rightstick:b10,righttrigger:a5,rightx:a3,righty:a4,start:b7,x:b2,y:b3,platform:Linux,\n" +
        "030000004c050000cc09000011810000,PS4 Controller,a:b0,b:b1,back:b8,dpdown:h0.4,dpleft:h0.8,dpright:h0.2,dpup:h0.1,guide:b10,leftshoulder:b4,leftstick:b11,lefttrigger:a2,leftx:a0,lefty:a1,rightshoulder:b5,rightstick:b12,righttrigger:a5,rightx:a3,righty:a4,start:b9,x:b3,y:b2,platform:Linux,\n";

    /// <summary>Called once, after the window is open.</summary>
    public static void Install()
    {
        string extra = Environment.GetEnvironmentVariable("SDL_GAMECONTROLLERCONFIG") ?? "";
        string lines = extra.Length > 0 ? Common + extra + "\n" : Common;
        if (Raylib.SetGamepadMappings(lines) <= 0) DevLog.Write("input: gamepad mappings were not taken; a pad may read nothing");
    }
}
