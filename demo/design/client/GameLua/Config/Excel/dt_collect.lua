-- Collectables design table.
LC = {"id","name","Prefab","level"}
L1 = {500001,"草药","Model/herb",1}
L1 = {500002,"宝箱","Model/chest",2}
