/*
 * Chooses how an AudioSource's spatial sound fades between MinDistance and MaxDistance.
 */
namespace Korvaline.Engine;

public enum AudioRolloffMode { Logarithmic, Linear }
