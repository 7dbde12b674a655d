#!/usr/bin/env python3
"""Writes the front end's scenes (Main, LevelSelect, LevelSelect3d, BuyWatchScene) into
content/scenes, and the settings panel (content/templates/SettingsPanel.json) that the main menu
and every level's pause panel open. The scenes are plain scene files; this script only saves typing the many
similar buttons. Edit the layout here and run it again:

    python3 tools/menus/build_menu_scenes.py

The layout is authored on the 16:9 design window of the button layer (10 units high, 17.78
wide); every group carries a ScreenAnchor so it hugs its edge and shrinks on a portrait window.
"""
import json
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
SCENES = os.path.join(ROOT, "content", "scenes")
TEMPLATES = os.path.join(ROOT, "content", "templates")

INK = "#1E2447"
WHITE = "#FFFFFF"


def obj(name, pos=None, components=None, children=None, active=True, rotation=None):
    o = {"name": name}
    if not active:
        o["active"] = False
    if pos is not None:
        o["position"] = list(pos)
    if rotation is not None:
        o["rotation"] = rotation
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o


def sprite(shape, size, color, order, outline=None, width=0.0, radius=None, points=None, **extra):
    c = {"type": "SpriteRenderer", "layer": "Screen", "sortingOrder": order, "shape": shape, "color": color}
    if size is not None:
        c["size"] = list(size)
    if outline:
        c["outlineColor"] = outline
        c["outlineWidth"] = width
    if radius is not None:
        c["cornerRadius"] = radius
    if points is not None:
        c["points"] = points
    c.update(extra)
    return c


def text(value, size, color, order, outline=None, anchor=None, alignment=None):
    c = {"type": "TextMesh", "layer": "Screen", "sortingOrder": order, "text": value, "fontSize": size, "color": color}
    if outline:
        c["outlineColor"] = outline
    if anchor:
        c["anchor"] = anchor
    if alignment:
        c["alignment"] = alignment
    return c


def box(size):
    return {"type": "BoxBounds3D", "size": [size[0], size[1], 1]}


def button(target, handler):
    return {"type": "Button", "target": target, "handler": handler}


def pill(name, pos, size, color, label, target, handler, order=20, label_size=0.36, label_color=INK,
         outline=INK, extra=None, children=None, active=True, gradient=None, label_x=0.0):
    look = sprite("RoundedBox", size, color, order, outline, 0.06, radius=min(size) * 0.42)
    if gradient:
        look["gradientTop"], look["gradientBottom"] = gradient
    comps = [look, box(size), button(target, handler)] + (extra or [])
    kids = [obj("Label", (label_x, 0.02), [text(label, label_size, label_color, order + 2)])] + (children or [])
    return obj(name, pos, comps, kids, active=active)


def anchored(name, anchor, children, pos=(0, 0)):
    return obj(name, pos, [{"type": "ScreenAnchor", "anchor": anchor}], children)


def cameras(top, bottom):
    return [
        obj("MenuCamera", (0, 0, -10), [{"type": "WorldCamera", "zoomFactor": 1, "backgroundTop": top, "backgroundBottom": bottom}]),
        obj("ButtonsCamera", None, [{"type": "ScreenCamera", "orthographicSize": 5}]),
    ]


def music_player():
    return obj("MusicController", None, [
        {"type": "AudioSource", "volume": 0.5},
        {"type": "MusicController", "menuMusicClip": "menumusic", "music1Clip": "levelmusic1", "music2Clip": "levelmusic2"},
    ])


def navigator(back=None, first=None):
    c = {"type": "ButtonNavigator"}
    if back:
        c["back"] = back
    if first:
        c["first"] = first
    return obj("Navigator", None, [c])


def dome(w, h, n=24):
    """The top half of an ellipse standing on y = 0, as polygon points."""
    import math
    return [[round(w / 2 * math.cos(math.pi * i / n), 3), round(h * math.sin(math.pi * i / n), 3)] for i in range(n + 1)]


def hills(colors):
    """Rolling hills along the bottom, wide enough for a 21:9 window."""
    far, near, grass = colors
    kids = []
    for i, (x, y, w, h, col, order) in enumerate([
        (-8, -4.6, 14, 2.6, far, 1), (6, -4.6, 16, 2.2, far, 1), (17, -4.6, 12, 2.4, far, 1), (-19, -4.6, 12, 2.0, far, 1),
        (-3, -4.8, 16, 1.5, near, 2), (10, -4.8, 12, 1.7, near, 2), (-14, -4.8, 10, 1.3, near, 2),
    ]):
        kids.append(obj("Hill%d" % (i + 1), (x, y), [sprite("Polygon", None, col, order, points=dome(w, h))]))
    kids.append(obj("Ground", (0, -5.2), [sprite("Box", (60, 1.2), grass, 3)]))
    return anchored("Backdrop", "Bottom", kids)


def clouds(count_positions, color="#FFFFFFB0"):
    kids = []
    for i, (x, y, s) in enumerate(count_positions):
        kids.append(obj("Cloud%d" % (i + 1), (x, y), [sprite("RoundedBox", (2.2 * s, 0.62 * s), color, 1, radius=0.3 * s)], [
            obj("Puff", (0.3 * s, 0.3 * s), [sprite("Circle", (0.9 * s, 0.9 * s), color, 1)]),
            obj("Puff2", (-0.45 * s, 0.2 * s), [sprite("Circle", (0.65 * s, 0.65 * s), color, 1)]),
        ]))
    return anchored("Clouds", "Top", kids)


MEDALS = [("Gold", "GOLD", "#FFD34D", "#FFF0A8", "#9A6A00"), ("Silver", "SILVER", "#CDD5E2", "#F4F7FC", "#66738A"),
          ("Bronze", "BRONZE", "#D98E4A", "#F2C08F", "#7A4415")]


def medal_disc(name, r, look, order, active=True, label=None, label_size=0.17, rim=None):
    """A medal: a disc with a lighter face, and its name beside it when asked."""
    _, word, fill, shine, line = look
    line = rim or line
    kids = [obj("Shine", None, [sprite("Circle", (1.25 * r, 1.25 * r), shine, order + 1)]),
            obj("Centre", None, [sprite("Circle", (0.6 * r, 0.6 * r), fill, order + 2)])]
    if label:
        kids.append(obj("Label", (r + 0.08, 0), [text(word, label_size, WHITE, order, outline="#0A1828", anchor="MiddleLeft")]))
    return obj(name, None, [sprite("Circle", (2 * r, 2 * r), fill, order, line, 0.04)], kids, active=active)


def tile_medal():
    """Under a level's best time: the best medal won there, all three hidden until the controller shows one."""
    return obj("Medal", (-0.42, -0.5), None, [medal_disc(look[0], 0.15, look, 22, active=False, label=True, label_size=0.21)
                                             for look in MEDALS])


def bonus_medal(scene):
    """The bonus level's best medal, a badge on its button's corner."""
    return obj("Medal", (1.3, 0.4), [{"type": "BestMedal", "level": scene}],
               [medal_disc(look[0], 0.24, look, 23, active=False, rim=INK) for look in MEDALS])


def ball(name, pos, r, color, order):
    return obj(name, pos, [sprite("Circle", (2 * r, 2 * r), color, order, "#00000040", 0.05)], [
        obj("Stripe", None, [sprite("Box", (2 * r * 0.92, r * 0.34), "#FFFFFFC8", order + 1)]),
        obj("Shine", (-r * 0.3, r * 0.35), [sprite("Circle", (r * 0.5, r * 0.5), "#FFFFFFB0", order + 2)]),
    ])


# ------------------------------------------------------------------------------------ Main

def main_scene():
    C = "MainController"
    # Centred rather than at the top: on a portrait window the banner would cover a title hugging the top.
    title = anchored("Header", "Center", [
        obj("Title", (0, 2.95), [text("Rollbound", 1.35, "#FFF6E0", 12, outline="#3A1C5C")]),
        obj("Subtitle", (0, 2.05), [text("roll  ·  jump  ·  reach the flag", 0.34, "#FFE9C7", 12, outline="#3A1C5C66")]),
    ])

    play_glyph = lambda order: obj("Glyph", (-1.05, 0.02), [sprite("Polygon", None, WHITE, order, points=[[-0.2, 0.26], [0.26, 0], [-0.2, -0.26]])])
    centre = anchored("Centre", "Center", [
        pill("PlayButton", (-1.75, 0.5), (3.1, 1.35), "#5BCB4F", "Play 2D", C, "OnPlayClick", order=20, label_size=0.52,
             label_color=WHITE, outline="#1F5E1A", gradient=("#8BE37C", "#3FA636"), extra=[{"type": "Tween2"}], label_x=0.25,
             children=[play_glyph(23)]),
        pill("Play3dButton", (1.75, 0.5), (3.1, 1.35), "#4D8BE8", "Play 3D", C, "OnPlay3dClick", order=20, label_size=0.52,
             label_color=WHITE, outline="#16336B", gradient=("#7FB3FF", "#2F6CD0"), children=[play_glyph(23)], label_x=0.25),
        pill("FreeLevelButton", (-1.75, -1.25), (2.9, 1.0), "#FFC94A", "Bonus level 1", C, "OnPlayFreeLevelClick", order=20,
             label_size=0.34, outline="#7A4B00", gradient=("#FFE07A", "#F5A623"), extra=[{"type": "FreeAdButtonShake"}],
             children=[obj("Video", (0, 0.62), [sprite("RoundedBox", (0.9, 0.3), "#7A4B00", 23, radius=0.1)],
                           [obj("Caption", None, [text("watch a video", 0.17, "#FFE9A8", 24)])]), bonus_medal("LevelBonus1")]),
        pill("FreeLevel2Button", (1.75, -1.25), (2.9, 1.0), "#FFC94A", "Bonus level 2", C, "OnPlayFreeLevel2Click", order=20,
             label_size=0.34, outline="#7A4B00", gradient=("#FFE07A", "#F5A623"), extra=[{"type": "FreeAdButtonShake"}],
             children=[obj("Video", (0, 0.62), [sprite("RoundedBox", (0.9, 0.3), "#7A4B00", 23, radius=0.1)],
                           [obj("Caption", None, [text("watch a video", 0.17, "#FFE9A8", 24)])]), bonus_medal("LevelBonus2")]),
        pill("SettingsButton", (0, -2.7), (2.3, 0.8), "#FFFFFF", "Settings", C, "OnSettingsClick", order=20, label_size=0.32),
        # Golds won out of every level, bonus levels included.
        obj("Golds", (-1.1, -3.5), None, [
            medal_disc("Medal", 0.2, MEDALS[0], 20),
            obj("Count", (0.3, 0), [dict(text("0 / 18", 0.32, "#FFF6E0", 20, outline="#3A1C5C", anchor="MiddleLeft"), prefix="Golds: "),
                                    {"type": "GoldCount", "count": "Centre/Golds/Count"}]),
        ]),
    ])

    # The shop's button is a watch face that turns; its caption stands still beside it.
    ticks = [obj("Tick%d" % i, None, [sprite("Box", (0.06, 0.16), INK, 23)], rotation=i * 30) for i in range(12)]
    for i, t in enumerate(ticks):
        import math
        a = math.radians(i * 30)
        t["position"] = [round(0.48 * math.sin(a), 3), round(0.48 * math.cos(a), 3)]
        t["rotation"] = -i * 30
    shop = anchored("LeftSide", "Left", [
        obj("BuyWatchButton", (-7.25, -2.45), [
            sprite("Circle", (1.35, 1.35), "#FFF6E0", 20, "#E0457B", 0.12),
            box((1.35, 1.35)), button(C, "OnBuyWatchClick"), {"type": "RotateBuyButton"},
        ], ticks + [
            obj("HandLong", (0, 0.2), [sprite("Box", (0.07, 0.42), "#E0457B", 24)]),
            obj("HandShort", (0.12, 0), [sprite("Box", (0.26, 0.07), INK, 24)]),
        ]),
        obj("ShopCaption", (-7.25, -3.4), [text("Shop", 0.3, "#FFF6E0", 22, outline="#3A1C5C")]),
    ])

    promo = anchored("RightSide", "Right", [
        obj("FeaturedGameBasicButton", (7.1, -2.45), [box((2.4, 1.4)), button(C, "OnFeaturedGameClick")], [
            obj("ButtonGraphic", None, [{"type": "SlicedSprite", "layer": "Screen", "sortingOrder": 20, "size": [2.4, 1.4],
                                          "border": 0.3, "color": "#FFFFFF", "outlineColor": "#3A1C5C", "outlineWidth": 0.06,
                                          "image": "board"}]),
            obj("Badge", (0.86, 0.55), [sprite("Circle", (0.42, 0.42), "#E0457B", 22)], [
                obj("Star", None, [text("+", 0.34, WHITE, 23)])]),
        ]),
        obj("FeaturedCaption", (7.1, -3.4), [text("More games", 0.3, "#FFF6E0", 22, outline="#3A1C5C")]),
    ])

    switches = anchored("BottomLeft", "BottomLeft", [
        pill("MusicOnButton", (-7.9, -4.25), (1.8, 0.8), "#FFFFFF", "Music: on", C, "OnMusicOnClick", label_size=0.3),
        pill("MusicOffButton", (-7.9, -4.25), (1.8, 0.8), "#C9CFDB", "Music: off", C, "OnMusicOffClick", label_size=0.3, active=False),
        pill("SoundOnButton", (-5.9, -4.25), (1.8, 0.8), "#FFFFFF", "Sound: on", C, "OnSoundOnClick", label_size=0.3),
        pill("SoundOffButton", (-5.9, -4.25), (1.8, 0.8), "#C9CFDB", "Sound: off", C, "OnSoundOffClick", label_size=0.3, active=False),
    ])

    account = anchored("BottomRight", "BottomRight", [
        pill("LoginButton", (3.9, -4.25), (1.8, 0.8), "#FFFFFF", "Sign in", C, "OnLoginClick", label_size=0.3),
        pill("LogoutButton", (3.9, -4.25), (1.8, 0.8), "#C9CFDB", "Sign out", C, "OnLogoutClick", label_size=0.3, active=False),
        pill("LeaderboardButton", (5.9, -4.25), (1.8, 0.8), "#FFE07A", "Scores", C, "OnViewScoresClick", label_size=0.3),
        pill("CreditsButton", (7.9, -4.25), (1.8, 0.8), "#FFFFFF", "Credits", C, "OnCreditsClick", label_size=0.3),
    ])

    privacy = anchored("Bottom", "Bottom", [
        obj("PrivacyPolicyButton", (0, -4.8), [box((2.2, 0.36)), button(C, "OnPrivacyPolicyClick")], [
            obj("Label", None, [text("Privacy policy", 0.22, "#FFF6E0", 22, outline="#3A1C5C")]),
            obj("Underline", (0, -0.14), [sprite("Box", (1.6, 0.025), "#FFF6E0", 22)]),
        ]),
    ])

    credits = obj("CreditsText", (11.25, -2.75), [dict(text(
        # Narrow enough (under 4.7 units) to start and end the roll off a 16:9 screen.
        "Rollbound\nmade by the Rollbound team\nphysics: Aether.Physics2D\ndrawing: raylib\nfont: Comfortaa (SIL OFL)",
        0.26, "#FFFFFF", 40, outline="#3A1C5C"), enabled=False)])

    wait = obj("WaitForAd", None, [{"type": "ScreenAnchor", "anchor": "Center"}], [
        obj("Shade", None, [sprite("Box", (60, 40), "#0B103099", 60)]),
        obj("Panel", None, [{"type": "SlicedSprite", "layer": "Screen", "sortingOrder": 61, "size": [6.4, 2.4], "border": 0.4,
                              "color": "#FFF6E0", "outlineColor": "#3A1C5C", "outlineWidth": 0.08}]),
        obj("Message", (0.45, 0.22), [text("Fetching a video…", 0.42, INK, 62)]),
        obj("Hint", (0.45, -0.42), [text("watch it to the end to open the level", 0.24, "#5A5F80", 62)]),
        obj("Spinner", (-2.3, 0), [{"type": "RotateBuyButton"}], [
            obj("Dot%d" % i, (round(0.42 * __import__("math").cos(i * 0.785), 3), round(0.42 * __import__("math").sin(i * 0.785), 3)),
                [sprite("Circle", (0.12 + 0.02 * i, 0.12 + 0.02 * i), "#E0457B", 62)]) for i in range(8)
        ]),
    ], active=False)

    return {"objects": cameras("#2B2F7A", "#F59E62") + [
        obj(C, None, [
            {"type": "AudioSource", "clip": "click"},
            {"type": "MainController", "featuredGameLink": "https://www.rollbound.example/more-games",
             "soundOnButton": "BottomLeft/SoundOnButton", "soundOffButton": "BottomLeft/SoundOffButton",
             "musicOnButton": "BottomLeft/MusicOnButton", "musicOffButton": "BottomLeft/MusicOffButton",
             "creditsButton": "BottomRight/CreditsButton", "loginButton": "BottomRight/LoginButton",
             "logoutButton": "BottomRight/LogoutButton", "waitForAd": "WaitForAd"},
        ]),
        obj("DaysManager", None, [{"type": "DaysManager"}]),
        music_player(),
        clouds([(-5.6, 3.7, 1.0), (-3.6, 4.4, 0.6), (3.9, 4.3, 0.7), (5.4, 3.3, 1.1), (-9.8, 2.6, 0.8), (9.9, 2.9, 0.9)]),
        hills(("#6B4FA0", "#3F8F5A", "#2F6E45")),
        anchored("Decor", "Bottom", [ball("Ball", (-3.0, -2.77), 0.55, "#E8402E", 6)]),
        title, centre, shop, promo, switches, account, privacy, credits, wait,
        navigator(first="Centre/PlayButton"),
        {"name": "SettingsPanel", "template": "SettingsPanel"},
    ]}


# ------------------------------------------------------------------------------ level select

def level_select(look3d):
    C = "LevelSelectController"
    if look3d:
        sky, title_text, tile, tile_grad, tile_outline, accent = (("#0F1538", "#4A2C7A"), "Choose a level  ·  3D",
                                                                  "#7B6CF0", ("#A89CFF", "#5A48D8"), "#20145C", "#FFD36B")
    else:
        sky, title_text, tile, tile_grad, tile_outline, accent = (("#3E9BE8", "#BFE8FF"), "Choose a level",
                                                                  "#FFB347", ("#FFD27F", "#F59331"), "#7A3E00", "#FFFFFF")
    tiles = []
    xs = [-3.45, -1.15, 1.15, 3.45]
    ys = [2.1, 0.45, -1.2, -2.85]
    for n in range(1, 17):
        x, y = xs[(n - 1) % 4], ys[(n - 1) // 4]
        size = (2.0, 1.45)
        look = sprite("RoundedBox", size, tile, 20, tile_outline, 0.07, radius=0.32)
        look["gradientTop"], look["gradientBottom"] = tile_grad
        tiles.append(obj(str(n), (x, y), [look, box(size), button(C, "OnLevelSelectClick")], [
            obj("Number", (0, 0.3), [text(str(n), 0.62, WHITE, 22, outline=tile_outline)]),
            obj("Score", (0, -0.14), [sprite("RoundedBox", (1.34, 0.38), "#00000055", 21, radius=0.16)], [
                obj("ScoreTextMesh", None, [text("00:00", 0.27, accent, 23)]),
            ]),
            tile_medal(),
            obj("Lock", None, [sprite("RoundedBox", size, "#1418309A", 25, radius=0.32)], [
                obj("Shackle", (0, -0.14), [sprite("Circle", (0.36, 0.36), "#E8ECF5", 26)],
                    [obj("Inside", None, [sprite("Circle", (0.2, 0.2), "#3A3550", 26)])]),
                obj("Body", (0, -0.36), [sprite("RoundedBox", (0.5, 0.34), "#E8ECF5", 27, radius=0.08)]),
                obj("Hole", (0, -0.36), [sprite("Circle", (0.09, 0.09), "#141830", 28)]),
            ], active=n > 1),
        ]))
    menu = anchored("TopLeft", "TopLeft", [
        pill("MenuButton", (-7.5, 4.1), (2.2, 0.85), "#FFFFFF", "Menu", C, "OnMenuClick", label_size=0.34,
             children=[obj("Arrow", (-0.72, 0.02), [sprite("Polygon", None, INK, 23, points=[[0.14, 0.2], [0.14, -0.2], [-0.16, 0]])])]),
    ])
    header = anchored("Header", "Center", [
        obj("Title", (0, 4.1), [text(title_text, 0.7, "#FFFFFF", 12, outline=tile_outline)]),
    ])
    decor = [hills(("#5D49A8", "#2F3F8F", "#1E2A66") if look3d else ("#7CC36E", "#4FA35A", "#3C8A47"))]
    if not look3d:
        decor.append(clouds([(-6.8, 3.2, 1.0), (6.9, 2.8, 1.1), (-9.9, 4.2, 0.7), (9.8, 4.1, 0.8)]))
    else:
        decor.append(anchored("Stars", "Top", [obj("Star%d" % i, (x, y), [sprite("Circle", (s, s), "#FFFFFFB0", 1)])
                                               for i, (x, y, s) in enumerate([(-7.5, 3.5, 0.1), (-5.6, 2.4, 0.07), (-6.3, 4.1, 0.06),
                                                                              (6.1, 3.8, 0.09), (7.4, 2.3, 0.07), (5.2, 2.8, 0.05),
                                                                              (-8.1, 1.6, 0.05), (8.2, 4.2, 0.06)])]))
    return {"objects": cameras(*sky) + [
        obj(C, None, [{"type": "AudioSource", "clip": "click"}, {"type": "LevelSelectController"}]),
        music_player(),
    ] + decor + [
        header, menu, anchored("Grid", "Center", tiles),
        navigator(back="TopLeft/MenuButton", first="Grid/1"),
    ]}


# ------------------------------------------------------------------------------------ shop

def shop_scene():
    C = "BuyWatchController"
    watch = anchored("Showcase", "Center", [
        obj("StrapTop", (0, 1.9), [sprite("RoundedBox", (1.3, 1.6), "#3A1C5C", 10, radius=0.3)]),
        obj("StrapBottom", (0, -0.9), [sprite("RoundedBox", (1.3, 1.6), "#3A1C5C", 10, radius=0.3)]),
        obj("Case", (0, 0.5), [sprite("Circle", (2.3, 2.3), "#E8ECF5", 11, "#9AA3B8", 0.12)], [
            obj("Face", None, [sprite("Circle", (1.9, 1.9), "#FFFFFF", 12, "#3A1C5C", 0.05)]),
            obj("Ball", (-0.36, -0.42), [sprite("Circle", (0.4, 0.4), "#E8402E", 13)],
                [obj("Stripe", None, [sprite("Box", (0.37, 0.07), "#FFFFFFC8", 14)])]),
            obj("HandLong", (0, 0.32), [sprite("Box", (0.07, 0.64), INK, 15)]),
            obj("HandShort", (0.2, 0.02), [sprite("Box", (0.42, 0.08), INK, 15)]),
            obj("Pin", None, [sprite("Circle", (0.14, 0.14), "#E0457B", 16)]),
        ]),
    ])
    variants = [("BuyWhiteButton", "White", "#F4F4F4", "BuyWhiteWatch"), ("BuyBlueButton", "Blue", "#3F7FE0", "BuyBlueWatch"),
                ("BuyPinkButton", "Pink", "#F48FB1", "BuyPinkWatch"), ("BuyRedButton", "Red", "#E23B3B", "BuyRedWatch")]
    buttons = []
    for i, (name, label, colour, handler) in enumerate(variants):
        x = -4.5 + 3.0 * i
        buttons.append(pill(name, (x, -3.0), (2.7, 1.1), "#FFFFFF", "Buy " + label.lower(), C, handler, label_size=0.32,
                            children=[obj("Swatch", (-0.9, 0), [sprite("Circle", (0.5, 0.5), colour, 22, INK, 0.05)])]))
        buttons[-1]["children"][0]["position"] = [0.28, 0.02]
    menu = anchored("TopLeft", "TopLeft", [
        pill("MenuButton", (-7.5, 4.1), (2.2, 0.85), "#FFFFFF", "Menu", C, "Menu", label_size=0.34,
             children=[obj("Arrow", (-0.72, 0.02), [sprite("Polygon", None, INK, 23, points=[[0.14, 0.2], [0.14, -0.2], [-0.16, 0]])])]),
    ])
    header = anchored("Header", "Center", [
        obj("Title", (0, 4.1), [text("The Rollbound watch", 0.7, "#FFFFFF", 12, outline="#5C1F4A")]),
        obj("Subtitle", (0, 3.35), [text("four colours  ·  opens the shop in your browser", 0.28, "#FFE3F0", 12)]),
    ])
    return {"objects": cameras("#7A2E8E", "#F7A1C4") + [
        obj(C, None, [{"type": "BuyWatchController"}]),
        music_player(),
        hills(("#A0528F", "#6E3F8F", "#4E2A6B")),
        header, watch, menu, anchored("Buttons", "Bottom", buttons),
        navigator(back="TopLeft/MenuButton", first="Buttons/BuyWhiteButton"),
    ]}


# --------------------------------------------------------------------------- settings panel

SET_INK = "#1E3550"
SET_EDGE = "#2A4A6B"


def settings_panel():
    """The settings screen: one panel the SettingsScreen component fills in and wires itself.
    Its controls are direct children of Panel, named as the component finds them."""
    o = 50  # above the pause panel (28-32) and the menu's credits (40)

    def label(name, pos, value, size=0.3, anchor=None, color=SET_INK):
        return obj(name, pos, [text(value, size, color, o + 3, anchor=anchor, alignment="Left" if anchor == "MiddleLeft" else None)])

    def slider(name, y):
        track = sprite("RoundedBox", (4.6, 0.42), "#D5DEEA", o + 2, SET_EDGE, 0.04, radius=0.2)
        return obj(name, (0.8, y), [track, box((4.6, 0.6)), {"type": "Button"}, {"type": "Slider"}], [
            obj("Fill", None, [sprite("RoundedBox", (4.6, 0.42), "#4D8BE8", o + 3, radius=0.2)]),
        ])

    def toggle(name, x, y, caption, width=2.6):
        look = sprite("RoundedBox", (width, 0.72), "#FFFFFF", o + 2, SET_EDGE, 0.05, radius=0.25)
        return obj(name, (x, y), [look, box((width, 0.72)), {"type": "Button"}], [
            obj("Label", (0, 0.01), [text(caption, 0.24, SET_INK, o + 4)]),
        ])

    def cell(name, x, y, width):
        look = sprite("RoundedBox", (width, 0.58), "#E8EEF7", o + 2, SET_EDGE, 0.04, radius=0.2)
        return obj(name, (x, y), [look, box((width, 0.58)), {"type": "Button"}], [
            obj("Label", (0, 0.01), [text("", 0.22, SET_INK, o + 4)]),
        ])

    kids = [
        obj("Shade", None, [sprite("Box", (100, 40), "#0A1A2AA0", o)]),
        obj("Plate", None, [{"type": "SlicedSprite", "layer": "Screen", "sortingOrder": o + 1, "size": [11.6, 9.4], "border": 0.4,
                              "color": "#F4F8FF", "outlineColor": SET_EDGE, "outlineWidth": 0.06}]),
        obj("Title", (0, 4.05), [text("Settings", 0.6, SET_INK, o + 3)]),
        label("MusicLabel", (-5.3, 3.15), "Music", anchor="MiddleLeft"),
        slider("MusicSlider", 3.15),
        label("MusicValue", (4.1, 3.15), "100 %", anchor="MiddleLeft"),
        label("EffectsLabel", (-5.3, 2.35), "Effects", anchor="MiddleLeft"),
        slider("EffectsSlider", 2.35),
        label("EffectsValue", (4.1, 2.35), "100 %", anchor="MiddleLeft"),
        toggle("FullscreenButton", -4.05, 1.4, "Full screen: off"),
        toggle("LookButton", -1.35, 1.4, "Look: 2D"),
        toggle("GhostsButton", 1.35, 1.4, "Ghosts: on"),
        toggle("SpeedButton", 4.05, 1.4, "Game speed: 100 %"),
        label("ControlsLabel", (-5.3, 0.55), "Controls", anchor="MiddleLeft"),
        label("KeysHeading", (-1.2, 0.55), "Keyboard", size=0.24, color="#5A6A80"),
        label("PadHeading", (3.0, 0.55), "Gamepad", size=0.24, color="#5A6A80"),
    ]
    for i, action in enumerate(["Left", "Right", "Jump", "Pause"]):
        y = round(-0.15 - 0.7 * i, 2)
        kids += [
            label(action + "Label", (-5.3, y), action, size=0.28, anchor="MiddleLeft"),
            cell(action + "Keys", -1.2, y, 3.6),
            cell(action + "Pad", 3.0, y, 4.2),
        ]
    kids += [
        label("Hint", (0, -2.85), "Escape and the pad's east and start buttons always go back and pause; F11 switches full screen",
              size=0.19, color="#5A6A80"),
        label("Message", (0, -3.4), "", size=0.26, color="#B0303A"),
        toggle("ResetKeysButton", -1.6, -4.1, "Default keys", width=2.8),
        toggle("BackButton", 1.6, -4.1, "Back", width=2.8),
    ]
    panel = obj("Panel", None, [{"type": "ScreenAnchor", "anchor": "Center"},
                                {"type": "ButtonNavigator", "modal": True, "blocksPointer": True, "back": "Panel/BackButton",
                                 "first": "Panel/MusicSlider"}], kids)
    return {"objects": [obj("SettingsPanel", None, [{"type": "AudioSource", "clip": "click"}, {"type": "SettingsScreen"}], [panel])]}


def write(name, scene, folder=SCENES):
    path = os.path.join(folder, name + ".json")
    with open(path, "w") as f:
        f.write(json.dumps(scene, indent=1, ensure_ascii=False) + "\n")
    print("wrote", os.path.relpath(path, ROOT))


if __name__ == "__main__":
    write("Main", main_scene())
    write("LevelSelect", level_select(False))
    write("LevelSelect3d", level_select(True))
    write("BuyWatchScene", shop_scene())
    write("SettingsPanel", settings_panel(), TEMPLATES)
