"""The one table of the vehicles, in garage order: name, price, the garage's bars (speed,
acceleration, braking), the model's shape and colours, the handling of the drivable vehicle and the
colours (cab, bed) of its carrier truck. The garage models, the drivable vehicles, the carrier trucks,
the vehicle data assets and the pictures are all written from it.

A model's `extras` and `light_extras` name the shape functions of tools/menus/vehicles.py that add its
own details ("sedan" is sedan_extras).
"""

VEHICLES = [
    dict(file="01- Sedan", name="Sedan", cost=0, bars=(0.55, 0.5, 0.55), color="#2452A8", rim="#C9CED6",
         length=4.4, width=1.8, wheel=0.34, tyre=0.24, ride=0.28, body=0.55, axle=1.35,
         cabin_len=2.1, cabin_z=0.15, cabin_h=0.48, extras="sedan",
         nose=0.62, tail=0.92, hood=1.0, deck=0.5, rake_f=0.62, rake_r=0.5,
         handling=dict(mass=1300, maxEngineTorque=470, topSpeedKmh=185, tyreGrip=1.35, lateralStiffness=0.75, maxSteerAngle=34, boostAcceleration=9, driveAxles="All"),
         truck=("#2452A8", "#D9DDE3")),
    dict(file="02- Hatchback", name="Hatchback", cost=800, bars=(0.4, 0.6, 0.7), color="#E4572E", rim="#E9ECF0",
         length=3.8, width=1.72, wheel=0.31, tyre=0.22, ride=0.27, body=0.55, axle=1.2,
         cabin_len=2.0, cabin_z=0.45, cabin_h=0.52, extras="hatch",
         nose=0.58, tail=0.95, hood=0.7, deck=0.15, rake_f=0.62, rake_r=0.12, head_w=0.3,
         handling=dict(mass=1000, maxEngineTorque=330, topSpeedKmh=165, tyreGrip=1.4, lateralStiffness=0.8, maxSteerAngle=38, boostAcceleration=8, driveAxles="Front", steerRate=5.5),
         truck=("#D8452E", "#E7E2D6")),
    dict(file="03- Pickup", name="Pickup", cost=1500, bars=(0.5, 0.35, 0.45), color="#3E7C4B", rim="#8C939E",
         length=5.0, width=1.95, wheel=0.42, tyre=0.3, ride=0.45, body=0.62, axle=1.6,
         cabin_len=1.5, cabin_z=-0.45, cabin_h=0.55, cabin_w=0.9, extras="pickup",
         light_extras="pickup", nose=0.82, tail=1.0, hood=0.45, deck=0.05, rake_f=0.3, rake_r=0.06, head_h=0.14,
         handling=dict(mass=1900, maxEngineTorque=560, topSpeedKmh=170, tyreGrip=1.3, lateralStiffness=0.72, maxSteerAngle=31, boostAcceleration=8, driveAxles="All", springStiffness=52000, damperStiffness=5200),
         truck=("#3F6B3A", "#C9C3B0")),
    dict(file="04- Muscle", name="Muscle", cost=2500, bars=(0.78, 0.85, 0.5), color="#F2B705", rim="#2B2E34",
         length=4.7, width=1.9, wheel=0.36, tyre=0.3, ride=0.24, body=0.56, axle=1.45, rear_shift=0.05,
         cabin_len=1.8, cabin_z=0.35, cabin_h=0.42, extras="muscle",
         nose=0.72, tail=0.9, hood=0.5, deck=0.4, rake_f=0.6, rake_r=0.75, stripe="#15161A", roof_stripe=True, head_w=0.3, tail_w=0.5,
         handling=dict(mass=1550, maxEngineTorque=680, topSpeedKmh=205, tyreGrip=1.25, lateralStiffness=0.62, maxSteerAngle=33, boostAcceleration=10, driveAxles="Rear", handbrakeGrip=0.22),
         truck=("#1F1F24", "#E0B32F")),
    dict(file="05- Rally", name="Rally", cost=3500, bars=(0.75, 0.7, 0.85), color="#F4F6F9", rim="#F2B705",
         length=4.2, width=1.82, wheel=0.35, tyre=0.26, ride=0.36, body=0.55, axle=1.3,
         cabin_len=1.95, cabin_z=0.25, cabin_h=0.5, extras="rally",
         light_extras="rally", nose=0.6, tail=0.9, hood=0.8, deck=0.2, rake_f=0.6, rake_r=0.25, side_band="#1F5FD1",
         handling=dict(mass=1250, maxEngineTorque=520, topSpeedKmh=195, tyreGrip=1.55, lateralStiffness=0.88, maxSteerAngle=36, boostAcceleration=10, driveAxles="All", steerRate=5),
         truck=("#F2F2F2", "#1B62C7")),
    dict(file="06- Supercar", name="Supercar", cost=5000, bars=(0.98, 0.92, 0.8), color="#C8102E", rim="#2B2E34",
         length=4.6, width=1.98, wheel=0.36, tyre=0.32, ride=0.16, body=0.5, axle=1.42,
         cabin_len=1.6, cabin_z=0.25, cabin_h=0.36, cabin_w=0.78, extras="super",
         light_extras="super", nose=0.3, tail=0.85, hood=1.6, deck=0.6, rake_f=0.75, rake_r=0.55, head_w=0.4, head_h=0.06,
         handling=dict(mass=1350, maxEngineTorque=720, topSpeedKmh=235, tyreGrip=1.45, lateralStiffness=0.8, maxSteerAngle=32, boostAcceleration=12, driveAxles="All", boostTopSpeedKmh=300),
         truck=("#E8C21A", "#2A2D33")),
]
