/*
 * Chooses between the whole rectangle (Simple) and its FillAmount part (Filled).
 */
namespace Korvaline.Engine;

public enum ImageType { Simple, Filled }
