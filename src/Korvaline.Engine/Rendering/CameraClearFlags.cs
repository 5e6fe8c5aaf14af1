/*
 * Values for Camera.ClearFlags, which starts as Skybox, the enum's zero value.
 */
namespace Korvaline.Engine;

public enum CameraClearFlags { Skybox, SolidColor, DepthOnly }
