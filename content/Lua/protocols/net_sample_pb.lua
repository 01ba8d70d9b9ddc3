-- The compiled descriptor set of net_sample.proto (protoc --descriptor_set_out=net_sample.pb),
-- kept as a script so that pb.load finds it the same way in loose files and in script bundles.
-- Remake it after changing the .proto; the bytes must stay those of net_sample.pb.
return table.concat({
    "\010\111\010\016\110\101\116\095\115\097\109\112\108\101\046\112\114\111\116\111\018\006\115\097",
    "\109\112\108\101\034\075\010\005\072\101\108\108\111\018\018\010\004\116\101\120\116\024\001\032",
    "\001\040\009\082\004\116\101\120\116\018\022\010\006\110\117\109\098\101\114\024\002\032\001\040",
    "\005\082\006\110\117\109\098\101\114\018\022\010\006\118\097\108\117\101\115\024\003\032\003\040",
    "\005\082\006\118\097\108\117\101\115\098\006\112\114\111\116\111\051",
})
