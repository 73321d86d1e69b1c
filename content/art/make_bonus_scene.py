#!/usr/bin/env python3
"""Writes the bonus level's scene (content/updates/2/assets/ondemand/Bonus.scene.json): version 2
of the content brings it, and only the content server holds it.

Run from the repository root: python3 content/art/make_bonus_scene.py
The start screen's bonus button downloads it and shows it beside the start screen: a ring of gold cubes in the band
above the title, over a backdrop of its own, with its caption on a canvas of its own.
"""
import json, math, os, sys

sys.path.insert(0, os.path.dirname(__file__))
import make_panels as ui  # the caption is laid out and localised as the panels' texts are

OUT = os.path.join(os.path.dirname(__file__), "..", "updates", "2", "assets", "ondemand")
GOLD = ["#FFC845", "#FFB020", "#FFE07A"]
BAND = "#3B1F63"
AWAY = 100  # x of the bonus's camera and ring: out of the title camera's sight, and the title out of the bonus's


def cube(i, count):
    angle = 2 * math.pi * i / count
    return {"name": f"Gold{i + 1}", "position": [round(2.2 * math.cos(angle), 3), round(0.45 * math.sin(angle), 3), 0],
            "scale": [0.5, 0.5, 0.5], "euler": [-20, 45 + 30 * i, 0], "components": [
                {"type": "MeshFilter", "fields": {"mesh": "Cube"}},
                {"type": "MeshRenderer", "fields": {"color": GOLD[i % len(GOLD)]}}]}


def scene():
    return {"objects": [
        # Far from the title scene and drawn after its camera, so the band shows only the bonus while it is loaded.
        {"name": "BonusCamera", "position": [AWAY, 0, -10], "components": [
            {"type": "Camera", "fields": {"clearFlags": "SolidColor", "backgroundColor": BAND, "depth": 0}}]},
        {"name": "BonusRing", "position": [AWAY, 2.6, 0], "children": [cube(i, 8) for i in range(8)]},
        ui.node("BonusCanvas", {"type": "RectTransform"}, {"type": "Canvas", "fields": {"sortingOrder": 6}},
                {"type": "CanvasScaler", "fields": {"scaleMode": "ScaleWithScreenSize", "referenceResolution": [540, 960],
                                                    "screenMatchMode": "MatchWidthOrHeight", "matchWidthOrHeight": 1}},
                children=[ui.tr("BonusTitle", ui.top(164, 500, 40), "Bonus level!", 30, "#FFE07A", bold=True)]),
    ]}


def main():
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, "Bonus.scene.json"), "w") as f:
        json.dump(scene(), f, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
