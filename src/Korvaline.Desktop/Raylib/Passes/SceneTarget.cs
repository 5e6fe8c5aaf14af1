using System.Numerics;
using Korvaline.Engine;
using RL = Raylib_cs;
using static Korvaline.Desktop.RaylibBackend.Passes.ShaderLoader;

namespace Korvaline.Desktop.RaylibBackend.Passes;

/// <summary>
/// Where the 3D scene is drawn before it reaches the window: a colour and depth target of the window's size (or
/// a share of it, at the render scale of the quality level), or a 4× multisampled one. Afterwards it is put on
/// the window plain, resolved, or through the FXAA filter, so the player's anti-aliasing choice applies at once
/// without a new window. It also hands the particles a copy of the opaque scene's depth.
/// </summary>
internal sealed unsafe class SceneTarget : IDisposable
{
    uint _fbo, _color, _depthId;
    uint _msFbo, _msColor, _msDepth;
    uint _depthCopyFbo, _depthCopyColor;
    RL.Texture2D _colorTex, _depthCopy;
    int _w, _h;
    bool _msaa, _failed, _warnedMsaa;
    RL.Shader _fxaa, _copy;
    int _fxaaTexel, _fxaaSize;
    int _sw, _sh;

    public AntiAliasingMode Mode { get; private set; } = AntiAliasingMode.Off;
    /// <summary>Pixels of the target per pixel of the window (below 1 at a reduced render scale).</summary>
    public float Scale => _sw > 0 && Offscreen ? _w / (float)_sw : 1f;
    /// <summary>Whether the scene goes to an off-screen target at all (false: straight to the window, no FXAA or MSAA).</summary>
    public bool Offscreen => _fbo != 0 && !_failed;
    public RL.Texture2D DepthCopy => _depthCopy;
    public int Width => _w;
    public int Height => _h;

    public bool Initialize()
    {
        _fxaa = ShaderLoader.Load(Shaders.ScreenVertex, Shaders.FxaaFragment);
        _copy = ShaderLoader.Load(Shaders.ScreenVertex, Shaders.CopyFragment);
        if (!IsUsable(_fxaa) || !IsUsable(_copy)) return false;
        _fxaaTexel = Loc(_fxaa, "texel");
        _fxaaSize = Loc(_fxaa, "size");
        return true;
    }

    /// <summary>
    /// Makes the targets fit the window, the render scale (1: the window's own pixels) and the smoothing; falls
    /// back from MSAA to FXAA when it cannot be had. Multisampling always draws at the window's size.
    /// </summary>
    public void Prepare(int screenW, int screenH, AntiAliasingMode mode, float scale = 1f)
    {
        if (screenW <= 0 || screenH <= 0) return;
        _sw = screenW; _sh = screenH;
        if (mode == AntiAliasingMode.Msaa4x) scale = 1f;
        int sw = Math.Max(1, (int)MathF.Round(screenW * Math.Clamp(scale, 0.25f, 1f)));
        int sh = Math.Max(1, (int)MathF.Round(screenH * Math.Clamp(scale, 0.25f, 1f)));
        bool wantMs = mode == AntiAliasingMode.Msaa4x;
        if (wantMs && !GlExtra.HasMultisample)
        {
            if (!_warnedMsaa) Log.Warning("Graphics: no multisampled render targets on this driver; smoothing with FXAA instead of 4x MSAA");
            _warnedMsaa = true;
            wantMs = false;
            mode = AntiAliasingMode.Fxaa;
        }
        Mode = mode;
        if (_failed) return;
        if (_fbo != 0 && _w == sw && _h == sh && _msaa == wantMs) return;
        Release();
        _w = sw; _h = sh;
        if (!CreateSingle(sw, sh) || (wantMs && !CreateMultisample(sw, sh)))
        {
            if (wantMs && _fbo != 0)
            {
                // the plain target works: smooth with FXAA instead
                if (!_warnedMsaa) Log.Warning("Graphics: the 4x multisampled target could not be made; smoothing with FXAA instead");
                _warnedMsaa = true;
                ReleaseMultisample();
                Mode = AntiAliasingMode.Fxaa;
                return;
            }
            Log.Warning("Graphics: no off-screen render target; drawing straight to the window without anti-aliasing");
            Release();
            _failed = true;
            Mode = AntiAliasingMode.Off;
            return;
        }
        _msaa = wantMs;
    }

    bool CreateSingle(int w, int h)
    {
        _fbo = RL.Rlgl.LoadFramebuffer();
        if (_fbo == 0) return false;
        _color = RL.Rlgl.LoadTexture(null, w, h, RL.PixelFormat.UncompressedR8G8B8A8, 1);
        _depthId = RL.Rlgl.LoadTextureDepth(w, h, false);
        RL.Rlgl.EnableFramebuffer(_fbo);
        RL.Rlgl.FramebufferAttach(_fbo, _color, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
        RL.Rlgl.FramebufferAttach(_fbo, _depthId, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = _color != 0 && _depthId != 0 && RL.Rlgl.FramebufferComplete(_fbo);
        RL.Rlgl.DisableFramebuffer();
        _colorTex = new RL.Texture2D { Id = _color, Width = w, Height = h, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        RL.Rlgl.TextureParameters(_color, GlExtra.TextureMinFilter, GlExtra.Linear);
        RL.Rlgl.TextureParameters(_color, GlExtra.TextureMagFilter, GlExtra.Linear);
        return ok;
    }

    bool CreateMultisample(int w, int h)
    {
        _msFbo = RL.Rlgl.LoadFramebuffer();
        if (_msFbo == 0) return false;
        int samples = Math.Min(4, Math.Max(1, GlExtra.GetInteger(GlExtra.MaxSamples)));
        _msColor = GlExtra.CreateMultisampleBuffer(samples, GlExtra.Rgba8, w, h);
        _msDepth = GlExtra.CreateMultisampleBuffer(samples, GlExtra.DepthComponent24, w, h);
        if (_msColor == 0 || _msDepth == 0) return false;
        GlExtra.AttachRenderbuffer(_msFbo, GlExtra.ColorAttachment0, _msColor);
        GlExtra.AttachRenderbuffer(_msFbo, GlExtra.DepthAttachment, _msDepth);
        return GlExtra.IsComplete(_msFbo);
    }

    /// <summary>Binds the target the cameras draw into (all of the screen).</summary>
    public void Begin()
    {
        if (!Offscreen) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableFramebuffer(_msaa ? _msFbo : _fbo);
        RL.Rlgl.Viewport(0, 0, _w, _h);
    }

    /// <summary>A copy of the depth drawn so far (for soft particles); false when there is none to be had.</summary>
    public bool CopyDepth()
    {
        if (!Offscreen || !GlExtra.HasMultisample) return false;
        if (_depthCopyFbo == 0 && !CreateDepthCopy()) return false;
        RL.Rlgl.DrawRenderBatchActive();
        GlExtra.Blit(_msaa ? _msFbo : _fbo, _depthCopyFbo, _w, _h, GlExtra.DepthBufferBit);
        RL.Rlgl.EnableFramebuffer(_msaa ? _msFbo : _fbo);
        return true;
    }

    bool CreateDepthCopy()
    {
        _depthCopyFbo = RL.Rlgl.LoadFramebuffer();
        if (_depthCopyFbo == 0) return false;
        uint depth = RL.Rlgl.LoadTextureDepth(_w, _h, false);
        _depthCopyColor = RL.Rlgl.LoadTexture(null, _w, _h, RL.PixelFormat.UncompressedGrayscale, 1);
        RL.Rlgl.EnableFramebuffer(_depthCopyFbo);
        RL.Rlgl.FramebufferAttach(_depthCopyFbo, depth, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        if (_depthCopyColor != 0)
            RL.Rlgl.FramebufferAttach(_depthCopyFbo, _depthCopyColor, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
        bool ok = depth != 0 && RL.Rlgl.FramebufferComplete(_depthCopyFbo);
        RL.Rlgl.DisableFramebuffer();
        _depthCopy = new RL.Texture2D { Id = depth, Width = _w, Height = _h, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR32 };
        if (!ok) ReleaseDepthCopy();
        return ok;
    }

    /// <summary>Puts the finished scene on the window: resolved, filtered or copied.</summary>
    public void Present()
    {
        if (!Offscreen) return;
        RL.Rlgl.DrawRenderBatchActive();
        if (_msaa) GlExtra.Blit(_msFbo, _fbo, _w, _h, GlExtra.ColorBufferBit);
        RL.Rlgl.DisableFramebuffer();
        RL.Rlgl.Viewport(0, 0, _sw, _sh);
        var shader = Mode == AntiAliasingMode.Fxaa ? _fxaa : _copy;
        if (Mode == AntiAliasingMode.Fxaa)
        {
            SetVec2(_fxaa, _fxaaTexel, new Vector2(1f / _w, 1f / _h));
            SetVec2(_fxaa, _fxaaSize, new Vector2(_w, _h));
        }
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableColorBlend();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.BeginShaderMode(shader);
        RL.Rlgl.SetTexture(_color);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(255, 255, 255, 255);
        RL.Rlgl.TexCoord2f(0, 0); RL.Rlgl.Vertex3f(-1f, -1f, 0f);
        RL.Rlgl.TexCoord2f(1, 0); RL.Rlgl.Vertex3f(1f, -1f, 0f);
        RL.Rlgl.TexCoord2f(1, 1); RL.Rlgl.Vertex3f(1f, 1f, 0f);
        RL.Rlgl.TexCoord2f(0, 1); RL.Rlgl.Vertex3f(-1f, 1f, 0f);
        RL.Rlgl.End();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetTexture(0);
        RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.EnableBackfaceCulling();
    }

    void ReleaseMultisample()
    {
        if (_msFbo != 0) RL.Rlgl.UnloadFramebuffer(_msFbo);
        GlExtra.DeleteRenderbuffer(_msColor);
        GlExtra.DeleteRenderbuffer(_msDepth);
        _msFbo = _msColor = _msDepth = 0;
        _msaa = false;
    }

    void ReleaseDepthCopy()
    {
        if (_depthCopyFbo != 0) RL.Rlgl.UnloadFramebuffer(_depthCopyFbo);   // frees the depth attachment too
        if (_depthCopyColor != 0) RL.Rlgl.UnloadTexture(_depthCopyColor);
        _depthCopyFbo = _depthCopyColor = 0;
        _depthCopy = default;
    }

    void Release()
    {
        ReleaseMultisample();
        ReleaseDepthCopy();
        if (_fbo != 0) RL.Rlgl.UnloadFramebuffer(_fbo);   // frees the depth attachment too
        if (_color != 0) RL.Rlgl.UnloadTexture(_color);
        _fbo = _color = _depthId = 0;
        _colorTex = default;
    }

    public void Dispose()
    {
        Release();
        if (_fxaa.Id != 0) RL.Raylib.UnloadShader(_fxaa);
        if (_copy.Id != 0) RL.Raylib.UnloadShader(_copy);
        _fxaa = _copy = default;
    }
}
