/*
 * Offers two text weights, with Normal as the zero value.
 */
namespace Korvaline.Engine;

public enum FontStyle { Normal, Bold }
